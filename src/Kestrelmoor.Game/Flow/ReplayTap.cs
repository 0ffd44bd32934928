using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Mathx;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Presentation;
using Kestrelmoor.Rules;

namespace Kestrelmoor.Game.Flow;

/// <summary>One recorded tap: when it happens (frame or seconds after the replay started) and what it aims at.</summary>
public sealed record ReplayTap(
    int index,
    int? frame,
    float? time,
    ReplayTapKind kind,
    Vector3 cell,
    string name,
    int nth,
    Vector2 screen,
    float hold);
