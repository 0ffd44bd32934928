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

/// <summary>What one replay entry taps: a cell, an object, a named button or a raw screen point.</summary>
public enum ReplayTapKind
{
    Cell,
    Object,
    Button,
    Screen,
}
