/*
 * Turns the JSON text of a stage look into a StageLook that StageDressing paints from. The field
 * initialisers are the defaults, and Parse overwrites them section by section through a nested
 * Reader, which converts single members and words the errors. Numbers outside their range are
 * mostly pulled back into it, while wrong types and unknown kinds, places or patterns throw
 * StageLookException. StageDressing.Load turns that exception into a warning and null, and
 * ContentProblems collects its message, so the text must make sense on its own.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Kestrelmoor.Engine.Presentation;

namespace Kestrelmoor.Game.Presentation.Looks;

/// <summary>A stage look file that cannot be used, with the file and the member at fault.</summary>
public sealed class StageLookException(string message) : Exception(message);

/// <summary>How one kind of block face is painted: a pattern drawn by code in a few colours, in a few variants.</summary>
public sealed record FacePaint(string pattern, Color[] colors, int variants);

/// <summary>A distant layer of the backdrop as the look file gives it.</summary>
public sealed record LayerSpec(string kind, string art, Color color, Color? foot, float baseline, float height, float roughness,
    float parallax, float drift, float span, int count, float low, float high, float minSize, float maxSize, int seed);

/// <summary>Where a decoration goes and how many: <c>share</c> of the places that fit, or <c>count</c> of them.</summary>
public sealed record DecorationSpec(string art, string place, float share, int count, float size);

/// <summary>
/// A stage look (content/looks/NAME.json): block faces (tops, sides, the fringe where a top's
/// material hangs over its side, edges and a per-cell tint), the backdrop (sky gradient and distant
/// layers), light and mist colours, and decorations that take no cell. Sectors name their look in the
/// catalogue; a stage file may name another.
/// </summary>
public sealed class StageLook
{
    /// <summary>
    /// Stays empty when the JSON gives none; StageDressing.Load then fills in the name it was asked
    /// for.
    /// </summary>
    public string name = "";
    /// <summary>
    /// Feeds the per-cell hash that picks block variants and tints, and the random sequences that
    /// place decorations, so changing it rearranges both.
    /// </summary>
    public int seed;
    public FacePaint top = new("plain", [Color.White], 1);
    public FacePaint side = new("plain", [Color.Gray], 1);

    /// <summary>The top's material over the upper part of a side under an open top (grass over earth); none for a clean edge.</summary>
    public FacePaint? fringe;

    /// <summary>Fraction of a side's height the fringe covers.</summary>
    public float fringeDepth = 0.2f;

    public Color edge = new(0f, 0f, 0f, 0.35f);

    /// <summary>How far a cell's tint may stray from white (0.05 is five per cent either way).</summary>
    public float tint = 0.04f;

    /// <summary>
    /// Also becomes the camera's background colour. Its luminance averaged with the horizon's
    /// decides the hint ink: below 0.3 the floating hints turn light, while these defaults average
    /// about 0.73 and leave them alone.
    /// </summary>
    public Color skyTop = new(0.36f, 0.6f, 0.9f);
    public Color skyHorizon = new(0.82f, 0.91f, 0.98f);
    public Color skyBottom = new(0.82f, 0.91f, 0.98f);
    public float horizonHeight = 0.5f;
    public readonly List<LayerSpec> layers = new();

    public Color sun = Color.White;
    public Color skyLight = Color.White;
    public Color fog = new(0.85f, 0.9f, 0.92f);
    public float fogTop;
    public float fogStrength;

    public readonly List<DecorationSpec> decorations = new();

    /// <summary>
    /// StageDressing.Plan branches on these same strings. A name added here without a branch there
    /// would be accepted, then put on any open side at the height meant for "under".
    /// </summary>
    public static readonly string[] Places = ["rim", "side", "under", "outside"];
    /// <summary>
    /// StageDressing.Layer needs a case for each of these; a kind without one would give a layer
    /// with neither profile nor items.
    /// </summary>
    public static readonly string[] LayerKinds = ["ridge", "sprites", "points"];

    /// <summary>Reads a look; <paramref name="source"/> names the file in errors.</summary>
    public static StageLook Parse(string json, string source)
    {
        JsonObject root;
        try
        {
            // Comments and trailing commas are allowed because looks are written by hand. The cast
            // gives null for an array, a bare value or the text "null", so all of them end in the
            // same error.
            root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
                ?? throw new StageLookException($"{source}: a look must be a JSON object");
        }
        catch (JsonException e)
        {
            // Rewrapped because StageDressing.Load and ContentProblems do not catch JsonException;
            // unwrapped, one malformed look would escape both.
            throw new StageLookException($"{source}: not valid JSON: {e.Message}");
        }
        var r = new Reader(source);
        var look = new StageLook { name = r.Text(root, "name", ""), seed = r.Int(root, "seed", 0) };
        // A section that is absent or not an object is passed over and its defaults stay; inside a
        // section, a member of the wrong type throws.
        if (root["blocks"] is JsonObject blocks)
        {
            look.top = r.Face(blocks, "top") ?? look.top;
            look.side = r.Face(blocks, "side") ?? look.side;
            // Unlike top and side this has no fallback: null is a valid result and means no
            // fringe.
            look.fringe = r.Face(blocks, "fringe");
            look.fringeDepth = Math.Clamp(r.Float(blocks, "fringeDepth", look.fringeDepth), 0f, 0.9f);
            look.edge = r.Colour(blocks, "edge", look.edge);
            // PaintBlocks scales brightness by 1 + step * 0.5 * tint with steps from -2 to 2, so
            // the upper limit of 0.3 keeps blocks between 0.7 and 1.3.
            look.tint = Math.Clamp(r.Float(blocks, "tint", look.tint), 0f, 0.3f);
        }
        if (root["sky"] is JsonObject sky)
        {
            look.skyTop = r.Colour(sky, "top", look.skyTop);
            look.skyHorizon = r.Colour(sky, "horizon", look.skyHorizon);
            look.skyBottom = r.Colour(sky, "bottom", look.skyBottom);
            look.horizonHeight = Math.Clamp(r.Float(sky, "horizonHeight", look.horizonHeight), 0f, 1f);
        }
        if (root["layers"] is JsonArray layers)
            for (int i = 0; i < layers.Count; i++)
            {
                var l = layers[i] as JsonObject ?? throw new StageLookException($"{source}: layers[{i}] must be an object");
                string kind = r.Text(l, "kind", "");
                if (!LayerKinds.Contains(kind))
                    throw new StageLookException($"{source}: layers[{i}]: unknown kind \"{kind}\" (known: {string.Join(", ", LayerKinds)})");
                var size = r.Pair(l, "size", (0.05f, 0.08f));
                // The seed defaults to the layer's position plus one, so layers that name none
                // still get different random sequences. Foot stays null when absent, which keeps
                // "no foot colour" distinct from white.
                look.layers.Add(new LayerSpec(kind, r.Text(l, "art", ""), r.Colour(l, "color", Color.White), l.ContainsKey("foot") ? r.Colour(l, "foot", Color.White) : null,
                    r.Float(l, "baseline", 0f), r.Float(l, "height", 0.1f), Math.Clamp(r.Float(l, "roughness", 0.5f), 0f, 1f),
                    r.Float(l, "parallax", 0.5f), r.Float(l, "drift", 0f), Math.Max(0.5f, r.Float(l, "span", 2f)), Math.Clamp(r.Int(l, "count", 6), 0, 400),
                    r.Float(l, "low", 0.1f), r.Float(l, "high", 0.4f), size.Item1, size.Item2, r.Int(l, "seed", i + 1)));
            }
        if (root["light"] is JsonObject light)
        {
            look.sun = r.Colour(light, "sun", look.sun);
            look.skyLight = r.Colour(light, "sky", look.skyLight);
        }
        if (root["fog"] is JsonObject fog)
        {
            look.fog = r.Colour(fog, "color", look.fog);
            look.fogTop = Math.Max(0f, r.Float(fog, "top", 0f));
            look.fogStrength = Math.Clamp(r.Float(fog, "strength", 0f), 0f, 1f);
        }
        if (root["decorations"] is JsonArray decorations)
            for (int i = 0; i < decorations.Count; i++)
            {
                var d = decorations[i] as JsonObject ?? throw new StageLookException($"{source}: decorations[{i}] must be an object");
                string place = r.Text(d, "place", "");
                if (!Places.Contains(place))
                    throw new StageLookException($"{source}: decorations[{i}]: unknown place \"{place}\" (known: {string.Join(", ", Places)})");
                // Plan rounds share times the fitting places, and a count above zero then caps it:
                // 40 places at share 0.1 give 4, or 3 with count 3. With both at zero nothing is
                // placed. "outside" goes by count alone, so a share has no effect there.
                look.decorations.Add(new DecorationSpec(r.Text(d, "art", ""), place, Math.Clamp(r.Float(d, "share", 0f), 0f, 1f),
                    Math.Clamp(r.Int(d, "count", 0), 0, 64), Math.Clamp(r.Float(d, "size", 0.5f), 0.05f, 3f)));
            }
        return look;
    }

    /// <summary>
    /// Holds the source name so that errors can give both file and member. A missing member and a
    /// JSON null look the same through the indexer, and both take the fallback.
    /// </summary>
    private sealed class Reader(string source)
    {
        public string Text(JsonObject o, string member, string fallback) =>
            o[member] switch
            {
                null => fallback,
                JsonValue v when v.TryGetValue(out string? s) => s,
                _ => throw Bad(member, "must be text"),
            };

        /// <summary>
        /// The kind is tested before GetValue, which would throw its own exception on text. The
        /// finite test turns away numbers too large for a float, such as 1e39.
        /// </summary>
        public float Float(JsonObject o, string member, float fallback) =>
            o[member] switch
            {
                null => fallback,
                JsonValue v when v.GetValueKind() == JsonValueKind.Number && float.IsFinite(v.GetValue<float>()) => v.GetValue<float>(),
                _ => throw Bad(member, "must be a number"),
            };

        /// <summary>
        /// Reads through Float, so 3.0 passes as 3 and 2.5 is refused. The 1e9 limit keeps the cast
        /// inside the range of int.
        /// </summary>
        public int Int(JsonObject o, string member, int fallback)
        {
            float f = Float(o, member, fallback);
            if (f != MathF.Floor(f) || MathF.Abs(f) > 1e9f)
                throw Bad(member, "must be a whole number");
            return (int)f;
        }

        /// <summary>
        /// Both elements are checked before either is read, which is what makes the null-forgiving
        /// reads below valid. The order of the two numbers is not checked.
        /// </summary>
        public (float, float) Pair(JsonObject o, string member, (float, float) fallback)
        {
            if (o[member] is null)
                return fallback;
            if (o[member] is not JsonArray a || a.Count != 2 || a.Any(x => x is not JsonValue v || v.GetValueKind() != JsonValueKind.Number))
                throw Bad(member, "must be two numbers");
            return (a[0]!.GetValue<float>(), a[1]!.GetValue<float>());
        }

        /// <summary>
        /// Null is handled first because the fallback is a Color, not text; an empty string is no
        /// fallback case and fails in Hex.
        /// </summary>
        public Color Colour(JsonObject o, string member, Color fallback)
        {
            if (o[member] is null)
                return fallback;
            return Hex(Text(o, member, ""), member);
        }

        /// <summary>
        /// Returns null for an absent face so the caller chooses between keeping a default and
        /// having none.
        /// </summary>
        public FacePaint? Face(JsonObject o, string member)
        {
            if (o[member] is null)
                return null;
            if (o[member] is not JsonObject f)
                throw Bad(member, "must be an object");
            // A missing or non-array "colors" becomes an empty array and meets the error below.
            // ToArray runs the lazy Select here, so a bad entry throws at once with its index, as
            // in "top.colors[1]".
            var colors = f["colors"] is JsonArray a ? a.Select((c, i) => c is JsonValue v && v.TryGetValue(out string? s) ? Hex(s, $"{member}.colors[{i}]") : throw Bad($"{member}.colors[{i}]", "must be a colour")).ToArray() : [];
            if (colors.Length == 0)
                throw Bad(member + ".colors", "must list at least one colour");
            string pattern = Text(f, "pattern", "plain");
            // Checked while reading, so a misspelt pattern is reported against its file instead of
            // surfacing when faces are drawn.
            if (!LookArt.KnowsPattern(pattern))
                throw Bad(member + ".pattern", $"\"{pattern}\" is no pattern the game draws (known: {string.Join(", ", LookArt.Patterns)})");
            return new FacePaint(pattern, colors, Math.Clamp(Int(f, "variants", 3), 1, 8));
        }

        private Color Hex(string s, string member)
        {
            // The form is checked before Color.FromHex so that a bad value is reported with its
            // member. "#FFF" is refused, having three digits; either letter case passes.
            string h = s.TrimStart('#');
            if (!s.StartsWith('#') || (h.Length != 6 && h.Length != 8) || !h.All(Uri.IsHexDigit))
                throw Bad(member, $"\"{s}\" is not a colour (#RRGGBB or #RRGGBBAA)");
            return Color.FromHex(s);
        }

        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write "throw Bad(...)"
        /// inside switch arms and conditional expressions.
        /// </summary>
        private StageLookException Bad(string member, string what) => new($"{source}: \"{member}\" {what}");
    }
}
