using Kestrelmoor.Game.Presentation;
using System.Text;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Tests.Characters;

namespace Kestrelmoor.Game.Tests.Stage;

/// <summary>
/// Seeded mutations of the shipped stage and replay files: each one either loads (and then builds,
/// starts and runs without a fault) or is refused with the loader's own error. Nothing else may happen.
/// </summary>
public sealed class LoaderFuzzTests : IDisposable
{
    private const int Mutations = 300;

    private static readonly string[] HostileNumbers =
    [
        "2147483647", "-2147483648", "2147483648", "9223372036854775808", "1e308", "-1e308", "1E400", "1e-46",
        "128.00000001", "-0", "0.5", "-1", "4294967296", "1e18", "99999999999999999999",
    ];

    // Plain small numbers: a moved object, another size, another time; these mostly load and play.
    private static readonly string[] PlainNumbers = ["0", "1", "2", "3", "4", "5", "6", "7", "9", "12", "19", "30", "2.0", "1e1"];

    private readonly string dir = Path.Combine(Path.GetTempPath(), "kestrel-fuzz-" + Guid.NewGuid().ToString("N"));
    private PlayStage? stage;

    public LoaderFuzzTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        stage?.Dispose();
        Directory.Delete(dir, true);
    }

    // One of: a flipped bit, a cut, a removed or repeated span, inserted bytes, or a number swapped for a hostile one.
    private static byte[] Mutate(byte[] original, Random rng)
    {
        var b = new List<byte>(original);
        int rounds = rng.Next(4) == 0 ? 2 : 1;
        for (int r = 0; r < rounds && b.Count > 0; r++)
        {
            int at = rng.Next(b.Count);
            // Most mutations keep the JSON whole and swap a number, so the checks behind the parser are reached.
            int op = rng.Next(20);
            switch (op < 2 ? 0 : op < 3 ? 1 : op < 5 ? 2 : op < 7 ? 3 : op < 9 ? 4 : 5)
            {
                case 0:
                    b[at] ^= (byte)(1 << rng.Next(8));
                    break;
                case 1:
                    b.RemoveRange(at, b.Count - at);
                    break;
                case 2:
                    b.RemoveRange(at, Math.Min(b.Count - at, 1 + rng.Next(24)));
                    break;
                case 3:
                {
                    int len = Math.Min(b.Count - at, 1 + rng.Next(40));
                    b.InsertRange(at, b.GetRange(at, len));
                    break;
                }
                case 4:
                {
                    byte[] pool = [0x00, 0xFF, 0xC3, 0x80, (byte)'{', (byte)'[', (byte)'"', (byte)',', (byte)'-', (byte)'9'];
                    for (int i = rng.Next(1, 6); i > 0; i--)
                        b.Insert(at, pool[rng.Next(pool.Length)]);
                    break;
                }
                default:
                {
                    // the number that starts at or after the chosen byte
                    int start = b.FindIndex(at, c => c is >= (byte)'0' and <= (byte)'9');
                    if (start < 0)
                        break;
                    int end = start;
                    while (end < b.Count && (char)b[end] is (>= '0' and <= '9') or '.' or 'e' or 'E' or '-' or '+')
                        end++;
                    b.RemoveRange(start, end - start);
                    var pick = rng.Next(3) == 0 ? HostileNumbers : PlainNumbers;
                    b.InsertRange(start, Encoding.ASCII.GetBytes(pick[rng.Next(pick.Length)]));
                    break;
                }
            }
        }
        return b.ToArray();
    }

    [Fact]
    public void MutatedStageFilesLoadAndPlayOrAreRefusedWithAStageFileError()
    {
        var sources = new[] { "Demo_01", "Demo_02", "Demo_03" }
            .Select(n => File.ReadAllBytes(TextResources.ContentPath("stages", n + ".json"))).ToArray();
        int loaded = 0, refused = 0;
        for (int seed = 0; seed < Mutations; seed++)
        {
            var rng = new Random(seed);
            var bytes = Mutate(sources[seed % sources.Length], rng);
            var file = Path.Combine(dir, $"stage-{seed}.json");
            File.WriteAllBytes(file, bytes);
            StageDocument doc;
            try
            {
                doc = StageLoader.LoadFile(file);
            }
            catch (StageFileException e)
            {
                Assert.Contains(file, e.Message, StringComparison.Ordinal);
                refused++;
                continue;
            }
            loaded++;
            // Whatever loads is playable: built, started and run for a second, with a camera that stays finite.
            stage?.Dispose();
            stage = new PlayStage(doc);
            var s = stage.Start();
            s.host.Step(60);
            var cam = Camera.main!.transform.position;
            Assert.True(float.IsFinite(cam.X) && float.IsFinite(cam.Y) && float.IsFinite(cam.Z), $"seed {seed}: camera at {cam}");
            Assert.All(s.scene.FindObjectsOfType<MainChar>(), c => Assert.False(s.m.IsOutOfBounds(c.currentTilePos), $"seed {seed}: {c.name} at {c.currentTilePos}"));
        }
        // The mutations must exercise both outcomes.
        Assert.True(loaded > 30 && refused > 100, $"{loaded} loaded, {refused} refused");
    }

    [Fact]
    public void MutatedReplaysParseAndCheckOrAreRefusedWithAReplayError()
    {
        var sources = Directory.GetFiles(TextResources.ContentPath("replays"), "*.json").Order().Select(File.ReadAllBytes).ToArray();
        stage = new PlayStage(StageLoader.LoadByName("Demo_02"));
        var s = stage.Start();
        int accepted = 0, refused = 0;
        for (int seed = 0; seed < Mutations; seed++)
        {
            var rng = new Random(seed);
            var file = Path.Combine(dir, $"replay-{seed}.json");
            File.WriteAllBytes(file, Mutate(sources[seed % sources.Length], rng));
            try
            {
                var script = ReplayScript.Load(file);
                script.CheckAgainst(s.scene, ReplayDriver.ButtonNames());
                Assert.All(script.taps, t => Assert.True(t.kind != ReplayTapKind.Cell || !s.m.IsOutOfBoundsCell(t.cell)));
                accepted++;
            }
            catch (ReplayFileException e)
            {
                Assert.Contains(file, e.Message, StringComparison.Ordinal);
                refused++;
            }
        }
        Assert.True(accepted > 30 && refused > 100, $"{accepted} accepted, {refused} refused");
    }
}
