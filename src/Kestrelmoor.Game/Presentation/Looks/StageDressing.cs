using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Mathx;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Rules;

namespace Kestrelmoor.Game.Presentation.Looks;

/// <summary>
/// Dresses a built stage in its look: painted block faces with a per-cell variant and tint, the sky
/// and distant layers on the camera, the scene's light and mist, and a few decorations. Decorations
/// hold no cell and have no collider; they lie flat on a block's open side below its top edge, hang
/// under the lowest layer, or float outside the grid below every top, so none can cover a top a player taps.
/// </summary>
public static class StageDressing
{
    public const string DefaultLook = "Hills";
    public const string DecorationRootName = "Decorations";

    /// <summary>The look a stage wears: its file's "look", else its sector's, else the Hills.</summary>
    public static string LookNameOf(StageDocument document)
    {
        if (document.extras.TryGetPropertyValue("look", out var v) && JsonNumbers.Text(v) is { Length: > 0 } own)
            return own;
        string? sector = StageList.FindSectorOfLevel(document.name) is { } key ? StageList.GetSectorLook(key) : null;
        return string.IsNullOrEmpty(sector) ? DefaultLook : sector;
    }

    /// <summary>Reads content/looks/NAME.json; null (with one log line) when it is missing or broken.</summary>
    public static StageLook? Load(string name)
    {
        if (name.Length == 0 || !name.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-'))
        {
            Log.Warn($"Look \"{name}\" is no look name (letters, digits, _ and - only)");
            return null;
        }
        string file = TextResources.ContentPath("looks", name + ".json");
        try
        {
            var look = StageLook.Parse(File.ReadAllText(file), TextResources.AuthoredPath(file));
            if (look.name.Length == 0)
                look.name = name;
            return look;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or StageLookException)
        {
            Log.Warn($"Look \"{name}\" cannot be used: {e.Message}");
            return null;
        }
    }

    /// <summary>Every look file reads and draws only what the game can draw; every look a sector or a stage names exists.</summary>
    public static List<string> ContentProblems(string contentRoot)
    {
        var problems = new List<string>();
        var known = new HashSet<string>(StringComparer.Ordinal);
        string folder = Path.Combine(contentRoot, "looks");
        if (Directory.Exists(folder))
            foreach (var file in Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal))
            {
                try
                {
                    var look = StageLook.Parse(File.ReadAllText(file), TextResources.AuthoredPath(file));
                    known.Add(Path.GetFileNameWithoutExtension(file));
                    foreach (var d in look.decorations.Where(d => !LookArt.KnowsDecoration(d.art)))
                        problems.Add($"{Path.GetFileName(file)}: the decoration \"{d.art}\" is none the game draws (known: {string.Join(", ", LookArt.Decorations)})");
                    foreach (var l in look.layers.Where(l => l.kind == "sprites" && l.art != "cloud" && !LookArt.KnowsDecoration(l.art)))
                        problems.Add($"{Path.GetFileName(file)}: the layer picture \"{l.art}\" is none the game draws");
                }
                catch (StageLookException e)
                {
                    problems.Add(e.Message);
                }
            }
        foreach (var sector in Enum.GetValues<StageList.SectorKeys>())
            if (StageList.GetSectorLook(sector) is { Length: > 0 } name && !known.Contains(name))
                problems.Add($"the sector {sector} wears the look \"{name}\", which looks/ does not hold");
        if (!known.Contains(DefaultLook))
            problems.Add($"looks/ holds no {DefaultLook}.json, the look of stages that name none");
        string stages = Path.Combine(contentRoot, "stages");
        if (Directory.Exists(stages))
            foreach (var file in Directory.GetFiles(stages, "*.json").Order(StringComparer.Ordinal))
            {
                try
                {
                    var doc = StageLoader.LoadFile(file);
                    if (doc.extras.TryGetPropertyValue("look", out var v) && JsonNumbers.Text(v) is { Length: > 0 } own && !known.Contains(own))
                        problems.Add($"{Path.GetFileName(file)}: the look \"{own}\" is not in looks/");
                }
                catch (StageFileException)
                {
                    // The stage check reports it.
                }
            }
        return problems;
    }

    /// <summary>Dresses the stage scene in the look its settings name; does nothing when that look cannot be read.</summary>
    public static void Apply(Scene scene)
    {
        var settings = scene.FindObjectOfType<StageSettings>(includeInactive: true);
        if (settings == null)
            return;
        var look = Load(LookNameOf(settings.document));
        if (look != null)
            Apply(scene, settings.document, look);
    }

    public static void Apply(Scene scene, StageDocument document, StageLook look)
    {
        var blocks = Blocks(scene);
        PaintBlocks(blocks, look);
        var camera = scene.FindObjectOfType<Camera>(includeInactive: true);
        if (camera != null)
            DressSky(camera, look);
        var light = scene.FindObjectOfType<SceneLight>(includeInactive: true) ?? (camera?.gameObject ?? scene.CreateObject("Light")).AddComponent<SceneLight>();
        light.sunColor = look.sun;
        light.skyColor = look.skyLight;
        light.fogColor = look.fog;
        light.fogTop = look.fogTop;
        light.fogStrength = look.fogStrength;
        Decorate(scene, document, blocks, look);
        LightenHintsUnderDarkSkies(scene, look);
    }

    /// <summary>The floating hints' ink on a look whose sky is dark (the star field): light, so it reads.</summary>
    public static readonly Color HintInkOnDarkSky = new(0.96f, 0.93f, 0.84f, 1f);

    /// <summary>
    /// Floating hints are drawn over the blocks, so the sky is mostly what lies behind them: the dark
    /// ink of the light looks would vanish into a night sky.
    /// </summary>
    private static void LightenHintsUnderDarkSkies(Scene scene, StageLook look)
    {
        static float Luminance(Color c) => 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b;
        if ((Luminance(look.skyTop) + Luminance(look.skyHorizon)) / 2 >= 0.3f)
            return;
        foreach (var hint in scene.FindObjectsOfType<StageObject>(includeInactive: true))
            if (hint.kind == StageHints.Kind && hint.GetComponent<TextMesh>() is { } text)
                text.color = HintInkOnDarkSky;
    }

    /// <summary>Only the look's sky and light, for a scene whose blocks come and go (the level editor).</summary>
    public static void ApplySky(Scene scene, Camera camera, StageLook look)
    {
        DressSky(camera, look);
        var light = scene.FindObjectOfType<SceneLight>(includeInactive: true) ?? camera.gameObject.AddComponent<SceneLight>();
        light.sunColor = look.sun;
        light.skyColor = look.skyLight;
        light.fogColor = look.fog;
        light.fogTop = look.fogTop;
        light.fogStrength = look.fogStrength;
    }

    /// <summary>A stage's blocks by cell; <c>shown</c> is false for blocks a switch reveals later.</summary>
    internal sealed record BlockInfo(MeshRenderer renderer, StageCell cell, bool shown, bool ownColour);

    internal static Dictionary<StageCell, BlockInfo> Blocks(Scene scene)
    {
        var hidden = new HashSet<GameObject>();
        foreach (var h in scene.FindObjectsOfType<HiddenObject>(includeInactive: true))
        {
            hidden.Add(h.gameObject);
            foreach (var m in h.members)
                if (m != null)
                    hidden.Add(m);
        }
        var blocks = new Dictionary<StageCell, BlockInfo>();
        foreach (var entity in scene.FindObjectsOfType<GameEntity>(includeInactive: true))
        {
            if (entity.entityId != entityIds.Block || entity.GetComponent<MeshRenderer>() is not { } mr)
                continue;
            var p = entity.currentTilePos;
            var cell = new StageCell((int)MathF.Round(p.X), (int)MathF.Round(p.Y), (int)MathF.Round(p.Z));
            bool shown = true;
            for (var t = entity.transform; t != null; t = t.parent)
                if (hidden.Contains(t.gameObject))
                    shown = false;
            var so = entity.GetComponent<StageObject>();
            bool own = so != null && so.values.ContainsKey("color");
            blocks[cell] = new BlockInfo(mr, cell, shown, own);
        }
        return blocks;
    }

    /// <summary>A whole number from a cell and a seed, the same on every run.</summary>
    internal static uint Hash(int x, int y, int z, int seed)
    {
        unchecked
        {
            uint h = (uint)seed * 0x9E3779B1u;
            h ^= (uint)x * 0x85EBCA77u;
            h = (h << 13) | (h >> 19);
            h ^= (uint)y * 0xC2B2AE3Du;
            h = (h << 11) | (h >> 21);
            h ^= (uint)z * 0x27D4EB2Fu;
            h ^= h >> 15;
            h *= 0x2C1B3C6Du;
            h ^= h >> 12;
            return h;
        }
    }

    private static void PaintBlocks(Dictionary<StageCell, BlockInfo> blocks, StageLook look)
    {
        var faces = LookArt.FacesOf(look);
        var materials = new Dictionary<(Texture top, Texture side, int tint), Material>();
        foreach (var (cell, b) in blocks)
        {
            if (b.ownColour)
                continue;
            bool open = !blocks.ContainsKey(cell with { y = cell.y + 1 });
            uint h = Hash(cell.x, cell.y, cell.z, look.seed);
            var top = faces.tops[(int)(h % (uint)faces.tops.Length)];
            var sides = open ? faces.fringedSides : faces.sides;
            var side = sides[(int)((h >> 8) % (uint)sides.Length)];
            int tint = (int)((h >> 16) % 5) - 2;
            if (!materials.TryGetValue((top, side, tint), out var m))
            {
                float k = 1f + tint * 0.5f * look.tint;
                materials[(top, side, tint)] = m = new Material { color = new Color(k, k, k * (1f + tint * 0.004f)), texture = side, topTexture = top };
            }
            b.renderer.material = m;
        }
    }

    private static void DressSky(Camera camera, StageLook look)
    {
        camera.backgroundColor = look.skyTop;
        var sky = camera.GetComponent<SkyBackdrop>() ?? camera.gameObject.AddComponent<SkyBackdrop>();
        sky.top = look.skyTop;
        sky.horizon = look.skyHorizon;
        sky.bottom = look.skyBottom;
        sky.horizonHeight = look.horizonHeight;
        sky.layers.Clear();
        foreach (var spec in look.layers)
            sky.layers.Add(Layer(spec));
    }

    internal static BackdropLayer Layer(LayerSpec spec)
    {
        var layer = new BackdropLayer
        {
            color = spec.color,
            foot = spec.foot,
            parallax = spec.parallax,
            drift = spec.drift,
            span = spec.span,
            baseline = spec.baseline,
        };
        var rng = new Random(spec.seed);
        switch (spec.kind)
        {
            case "ridge":
                layer.kind = BackdropLayerKind.Ridge;
                layer.profile = LookArt.RidgeProfile(spec.height, spec.roughness, spec.seed);
                break;
            case "sprites":
            case "points":
                layer.kind = spec.kind == "points" ? BackdropLayerKind.Points : BackdropLayerKind.Sprites;
                if (layer.kind == BackdropLayerKind.Sprites)
                    layer.sprite = spec.art == "cloud" || spec.art.Length == 0 ? LookArt.Cloud : LookArt.DecorationsOf(spec.art).FirstOrDefault() ?? LookArt.Cloud;
                for (int i = 0; i < spec.count; i++)
                {
                    // Spread evenly across with a jitter, so items never bunch into one corner.
                    float across = (i + 0.2f + 0.6f * (float)rng.NextDouble()) / Math.Max(1, spec.count);
                    float up = spec.low + (spec.high - spec.low) * (float)rng.NextDouble();
                    float size = spec.minSize + (spec.maxSize - spec.minSize) * (float)rng.NextDouble();
                    layer.items.Add((across, up, size));
                }
                break;
        }
        return layer;
    }

    private static readonly StageCell[] Sides = [new(1, 0, 0), new(-1, 0, 0), new(0, 0, 1), new(0, 0, -1)];

    /// <summary>Where each decoration went; tests read it.</summary>
    internal sealed record Placed(string art, string place, Vector3 position, Vector3 normal, float size);

    private static void Decorate(Scene scene, StageDocument document, Dictionary<StageCell, BlockInfo> blocks, StageLook look)
    {
        var old = scene.FindIncludingInactive(DecorationRootName);
        if (old != null)
            scene.Destroy(old);
        var placed = Plan(document, blocks, look);
        if (placed.Count == 0)
            return;
        var root = scene.CreateObject(DecorationRootName);
        var rng = new Random(StableSeed(document.name) ^ look.seed);
        var faces = LookArt.FacesOf(look);
        foreach (var p in placed)
        {
            if (p.place == "outside")
            {
                Islet(scene, root.transform, p, faces, rng);
                continue;
            }
            var sprites = LookArt.DecorationsOf(p.art);
            if (sprites.Length == 0)
                continue;
            var go = scene.CreateObject(p.art, root.transform);
            go.transform.position = p.position;
            // Flat in the plane of the side it lies on (seen from both sides), upright.
            go.transform.rotation = Vec.Euler(new Vector3(0, MathF.Atan2(p.normal.X, p.normal.Z) * 180f / MathF.PI, 0));
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = sprites[rng.Next(sprites.Length)];
            sr.billboard = false;
            sr.size = p.size;
            sr.flipX = rng.Next(2) == 0;
        }
    }

    /// <summary>A small floating lump of the stage's own blocks with a decoration on it, bobbing slowly.</summary>
    private static void Islet(Scene scene, Transform root, Placed p, LookArt.FaceSet faces, Random rng)
    {
        var go = scene.CreateObject("Islet", root);
        go.transform.position = p.position;
        var bob = go.AddComponent<Bob>();
        bob.height = 0.12f;
        bob.period = 9f;
        bob.phase = (float)rng.NextDouble();
        var cube = scene.CreateObject("Rock", go.transform);
        cube.transform.localScale = new Vector3(p.size, p.size * 0.8f, p.size);
        cube.transform.localRotation = Vec.Euler(new Vector3(0, rng.Next(0, 90), 0));
        var mr = cube.AddComponent<MeshRenderer>();
        mr.mesh = MeshKind.Cube;
        mr.material = new Material { texture = faces.fringedSides[rng.Next(faces.fringedSides.Length)], topTexture = faces.tops[rng.Next(faces.tops.Length)] };
        var sprites = LookArt.DecorationsOf(p.art);
        if (sprites.Length > 0)
        {
            var plant = scene.CreateObject(p.art, go.transform);
            // Pivot at the picture's top: lift it by its height so it stands on the lump.
            float s = p.size * 0.7f;
            plant.transform.localPosition = new Vector3(0, p.size * 0.4f + s * 0.85f, 0);
            var sr = plant.AddComponent<SpriteRenderer>();
            sr.sprite = sprites[rng.Next(sprites.Length)];
            sr.size = s;
        }
    }

    internal static int StableSeed(string text)
    {
        unchecked
        {
            int h = 23;
            foreach (char ch in text)
                h = h * 31 + ch;
            return h;
        }
    }

    /// <summary>
    /// Chooses every decoration's place. "rim" hangs from the top edge of an open side of a block with
    /// an open top; "side" sits in the middle of an open side; "under" hangs below an open side of a
    /// block in the stage's lowest layer; "outside" floats beside the grid, lower than every top.
    /// </summary>
    internal static List<Placed> Plan(StageDocument document, Dictionary<StageCell, BlockInfo> blocks, StageLook look)
    {
        var result = new List<Placed>();
        var shown = blocks.Values.Where(b => b.shown).Select(b => b.cell).OrderBy(c => c.y).ThenBy(c => c.x).ThenBy(c => c.z).ToList();
        if (shown.Count == 0)
            return result;
        var rng = new Random(StableSeed(document.name) ^ (look.seed * 131));
        // Every grid object counts as taken: a decoration never lies against a cell anything stands in.
        var taken = new HashSet<StageCell>(blocks.Keys);
        foreach (var o in document.objects)
            taken.Add(o.cell);
        int lowest = shown[0].y;
        var used = new HashSet<(StageCell, StageCell)>();
        foreach (var spec in look.decorations)
        {
            if (spec.place == "outside")
            {
                PlanOutside(spec, shown, lowest, rng, result);
                continue;
            }
            var candidates = new List<(StageCell cell, StageCell dir)>();
            foreach (var c in shown)
            {
                if (spec.place == "rim" && blocks.ContainsKey(c with { y = c.y + 1 }))
                    continue;
                if (spec.place == "under" && c.y != lowest)
                    continue;
                foreach (var d in Sides)
                {
                    var n = new StageCell(c.x + d.x, c.y, c.z + d.z);
                    if (taken.Contains(n) || used.Contains((c, d)))
                        continue;
                    if (spec.place == "under" && taken.Contains(n with { y = n.y - 1 }))
                        continue;
                    candidates.Add((c, d));
                }
            }
            int want = spec.share > 0 ? (int)MathF.Round(candidates.Count * spec.share) : 0;
            if (spec.count > 0)
                want = spec.share > 0 ? Math.Min(want, spec.count) : spec.count;
            want = Math.Min(want, candidates.Count);
            for (int i = 0; i < want; i++)
            {
                int k = rng.Next(i, candidates.Count);
                (candidates[i], candidates[k]) = (candidates[k], candidates[i]);
                var (c, d) = candidates[i];
                used.Add((c, d));
                var normal = new Vector3(d.x, 0, d.z);
                float size = spec.size * (0.85f + 0.3f * (float)rng.NextDouble());
                size = Math.Min(size, spec.place == "side" ? 0.5f : 0.95f);
                // Along the face a little off its middle; just off it so it never fights the face for depth.
                var along = new Vector3(-d.z, 0, d.x) * ((float)rng.NextDouble() - 0.5f) * (0.9f - size) ;
                var face = new Vector3(c.x, c.y, c.z) + normal * 0.508f + along;
                float top = spec.place switch
                {
                    "rim" => 0.5f - 0.01f,
                    "side" => size * 0.5f - 0.05f,
                    _ => -0.5f + 0.08f,
                };
                result.Add(new Placed(spec.art, spec.place, face + new Vector3(0, top, 0), normal, size));
            }
        }
        return result;
    }

    private static void PlanOutside(DecorationSpec spec, List<StageCell> shown, int lowest, Random rng, List<Placed> result)
    {
        int minX = shown.Min(c => c.x), maxX = shown.Max(c => c.x), minZ = shown.Min(c => c.z), maxZ = shown.Max(c => c.z);
        var centre = new Vector2((minX + maxX) * 0.5f, (minZ + maxZ) * 0.5f);
        float radius = MathF.Max(maxX - minX, maxZ - minZ) * 0.5f * 1.42f;
        float start = (float)rng.NextDouble() * MathF.PI * 2f;
        for (int i = 0; i < spec.count; i++)
        {
            float angle = start + i * MathF.PI * 2f / Math.Max(1, spec.count) + ((float)rng.NextDouble() - 0.5f) * 0.8f;
            float distance = radius + 3.5f + (float)rng.NextDouble() * 2.5f;
            // Two to four cells under the lowest layer's top: always below and outside what can be tapped.
            float y = lowest - 2f - (float)rng.NextDouble() * 2f;
            var p = new Vector3(centre.X + MathF.Cos(angle) * distance, y, centre.Y + MathF.Sin(angle) * distance);
            result.Add(new Placed(spec.art, spec.place, p, Vector3.UnitY, spec.size * (0.8f + 0.4f * (float)rng.NextDouble())));
        }
    }
}
