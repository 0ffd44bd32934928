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

/// <summary>A replay file that cannot be used, with the file and the entry at fault.</summary>
public sealed class ReplayFileException(string message) : Exception(message);
