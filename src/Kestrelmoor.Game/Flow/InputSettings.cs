using System.Text.Json;
using Kestrelmoor.Engine.Controls;

namespace Kestrelmoor.Game.Flow;

/// <summary>
/// Key bindings of the stage controls, stored as "/controllerSettings.json": one engine key code per
/// control, in this order. The binding table's button names map to the fields as <see cref="ButtonNames"/> shows.
/// </summary>
public sealed class InputSettings
{
    public int SwitchId = (int)KeyCode.Space;
    public int UndoId = (int)KeyCode.Return;
    public int RotateLeftId = (int)KeyCode.LeftArrow;
    public int RotateRightId = (int)KeyCode.RightArrow;
    public int ZoomIn = (int)KeyCode.UpArrow;
    public int ZoomOut = (int)KeyCode.DownArrow;

    /// <summary>The binding table's names of the six controls, in file order.</summary>
    public static readonly IReadOnlyList<string> ButtonNames = ["Switch", "Undo", "RotateLeft", "RotateRight", "ZoomIn", "ZoomOut"];

    public InputSettings Clone() => (InputSettings)MemberwiseClone();

    /// <summary>The key code stored for a binding-table button name; false for a name that is not one of the six.</summary>
    public bool TryGetKey(string buttonName, out int keyCode)
    {
        keyCode = buttonName switch
        {
            "Switch" => SwitchId,
            "Undo" => UndoId,
            "RotateLeft" => RotateLeftId,
            "RotateRight" => RotateRightId,
            "ZoomIn" => ZoomIn,
            "ZoomOut" => ZoomOut,
            _ => -1,
        };
        return keyCode >= 0;
    }

    /// <summary>Stores a key code under a binding-table button name; false (nothing changes) for an unknown name.</summary>
    public bool TrySetKey(string buttonName, int keyCode)
    {
        switch (buttonName)
        {
            case "Switch": SwitchId = keyCode; return true;
            case "Undo": UndoId = keyCode; return true;
            case "RotateLeft": RotateLeftId = keyCode; return true;
            case "RotateRight": RotateRightId = keyCode; return true;
            case "ZoomIn": ZoomIn = keyCode; return true;
            case "ZoomOut": ZoomOut = keyCode; return true;
            default: return false;
        }
    }

    /// <summary>The six (button name, key code) pairs in file order, for filling the binding table.</summary>
    public IEnumerable<(string buttonName, int keyCode)> Bindings()
    {
        foreach (var name in ButtonNames)
        {
            TryGetKey(name, out int code);
            yield return (name, code);
        }
    }

    /// <summary>A key code the engine knows (and not "none"): anything else could never be pressed.</summary>
    public static bool IsValidKey(int keyCode) => keyCode != (int)KeyCode.None && Enum.IsDefined(typeof(KeyCode), keyCode);

    internal static InputSettings From(SettingsFile file)
    {
        var d = new InputSettings();
        return new InputSettings
        {
            SwitchId = file.GetInt(nameof(SwitchId), d.SwitchId, IsValidKey),
            UndoId = file.GetInt(nameof(UndoId), d.UndoId, IsValidKey),
            RotateLeftId = file.GetInt(nameof(RotateLeftId), d.RotateLeftId, IsValidKey),
            RotateRightId = file.GetInt(nameof(RotateRightId), d.RotateRightId, IsValidKey),
            ZoomIn = file.GetInt(nameof(ZoomIn), d.ZoomIn, IsValidKey),
            ZoomOut = file.GetInt(nameof(ZoomOut), d.ZoomOut, IsValidKey),
        };
    }

    internal void WriteMembers(Utf8JsonWriter w)
    {
        var d = new InputSettings();
        w.WriteNumber(nameof(SwitchId), IsValidKey(SwitchId) ? SwitchId : d.SwitchId);
        w.WriteNumber(nameof(UndoId), IsValidKey(UndoId) ? UndoId : d.UndoId);
        w.WriteNumber(nameof(RotateLeftId), IsValidKey(RotateLeftId) ? RotateLeftId : d.RotateLeftId);
        w.WriteNumber(nameof(RotateRightId), IsValidKey(RotateRightId) ? RotateRightId : d.RotateRightId);
        w.WriteNumber(nameof(ZoomIn), IsValidKey(ZoomIn) ? ZoomIn : d.ZoomIn);
        w.WriteNumber(nameof(ZoomOut), IsValidKey(ZoomOut) ? ZoomOut : d.ZoomOut);
    }
}
