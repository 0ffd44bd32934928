namespace Kestrelmoor.Game.Flow;

/// <summary>One stage's catalogue entry as the level selects and the map use it.</summary>
public sealed class LevelDescription
{
    /// <summary>The scene name without any folder prefix.</summary>
    public string name = "";
    public string path = "";
    public string worldName = "";
    public string languageKey = "";
    /// <summary>1-based position in the whole catalogue.</summary>
    public int levelNumber;
    /// <summary>0-based position within the sector.</summary>
    public int worldLevelNumber;
    public int batteries;
    public int chargingLevel;
    public int crusher;
    public string? upgrade;
    public string music = "";
    /// <summary>The start cutscene's scene name; empty when the stage has none.</summary>
    public string cutsceneStart = "";
    public string? cutsceneEnd;
    public bool hardcore;
}
