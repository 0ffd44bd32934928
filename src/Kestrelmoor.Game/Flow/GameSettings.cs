using System.Text.Json;

namespace Kestrelmoor.Game.Flow;

/// <summary>
/// Display and sound settings, stored as "/gamesettings.json" with these members in this order.
/// Volumes are percent (0 … 100); <see cref="textureQuality"/> is the engine's texture limit (0 full).
/// </summary>
public sealed class GameSettings
{
    public const float MaxVolume = 100f;

    /// <summary>Texture limit steps the game offers: full, half, quarter, eighth.</summary>
    public const int MaxTextureQuality = 3;

    public bool fullscreen = true;
    public int textureQuality;
    /// <summary>Kept in the file as it was read; the game never uses it.</summary>
    public int antialaising;
    public bool vSync = true;
    public int resolutionIndex;
    public float musicVolume = 100f;
    public float fxVolume = 100f;
    public bool soundOn = true;

    public GameSettings Clone() => (GameSettings)MemberwiseClone();

    /// <summary>
    /// Reads the members of a settings file; each bad or missing one takes its default. The resolution
    /// index is only judged against the display's list, so <paramref name="resolutionCount"/> bounds it
    /// (no bound when the display reports none); <paramref name="hasResolution"/> tells whether it was usable.
    /// </summary>
    internal static GameSettings From(SettingsFile file, int resolutionCount, out bool hasResolution)
    {
        var d = new GameSettings();
        hasResolution = file.TryGetInt(nameof(resolutionIndex), i => resolutionCount == 0 || (i >= 0 && i < resolutionCount), out int res);
        return new GameSettings
        {
            fullscreen = file.GetBool(nameof(fullscreen), d.fullscreen),
            textureQuality = file.GetInt(nameof(textureQuality), d.textureQuality, 0, MaxTextureQuality),
            antialaising = file.GetInt(nameof(antialaising), d.antialaising),
            vSync = file.GetBool(nameof(vSync), d.vSync),
            resolutionIndex = hasResolution ? res : d.resolutionIndex,
            musicVolume = file.GetFloat(nameof(musicVolume), d.musicVolume, 0f, MaxVolume),
            fxVolume = file.GetFloat(nameof(fxVolume), d.fxVolume, 0f, MaxVolume),
            soundOn = file.GetBool(nameof(soundOn), d.soundOn),
        };
    }

    /// <summary>Writes the members in file order. Values a caller set out of range are written as their defaults.</summary>
    internal void WriteMembers(Utf8JsonWriter w)
    {
        var d = new GameSettings();
        w.WriteBoolean(nameof(fullscreen), fullscreen);
        w.WriteNumber(nameof(textureQuality), textureQuality is >= 0 and <= MaxTextureQuality ? textureQuality : d.textureQuality);
        w.WriteNumber(nameof(antialaising), antialaising);
        w.WriteBoolean(nameof(vSync), vSync);
        w.WriteNumber(nameof(resolutionIndex), resolutionIndex);
        w.WriteNumber(nameof(musicVolume), ValidVolume(musicVolume) ? musicVolume : d.musicVolume);
        w.WriteNumber(nameof(fxVolume), ValidVolume(fxVolume) ? fxVolume : d.fxVolume);
        w.WriteBoolean(nameof(soundOn), soundOn);
    }

    private static bool ValidVolume(float v) => v >= 0f && v <= MaxVolume;
}
