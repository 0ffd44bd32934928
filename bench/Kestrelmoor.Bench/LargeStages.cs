using System.Globalization;
using System.Text;

namespace Kestrelmoor.Bench;

/// <summary>
/// The large stages the ratio script measures, made here instead of shipped: rolling hills of full
/// columns, Tuvo and Brak on top and a finish button, on 20x20x20 (about 2,600 blocks) and
/// 64x64x64 (about 228,000 blocks). Written compactly so the large one stays under the loader's size cap.
/// </summary>
public static class LargeStages
{
    public static readonly (string name, int size, int blocks)[] All =
    [
        ("Bench_20", 20, 2_605),
        ("Bench_64", 64, 228_517),
    ];

    /// <summary>Writes every stage as NAME.json into <paramref name="dir"/>; returns the files.</summary>
    public static IReadOnlyList<string> WriteAll(string dir)
    {
        Directory.CreateDirectory(dir);
        var files = new List<string>();
        foreach (var (name, size, blocks) in All)
        {
            string file = Path.Combine(dir, name + ".json");
            File.WriteAllText(file, Json(name, size, blocks), new UTF8Encoding(false));
            files.Add(file);
        }
        return files;
    }

    /// <summary>Column heights of a size x size floor whose block count comes closest to <paramref name="blocks"/>.</summary>
    public static int[,] Heights(int size, int blocks)
    {
        int[,] best = Hills(size, 1f);
        long bestDiff = long.MaxValue;
        // The mean height that gives the count: a plain search is quick enough for two stages.
        for (float mean = 1f; mean < size - 3; mean += 0.01f)
        {
            var h = Hills(size, mean);
            long diff = Math.Abs(Count(h) - blocks);
            if (diff < bestDiff)
            {
                bestDiff = diff;
                best = h;
            }
        }
        return best;
    }

    private static int[,] Hills(int size, float mean)
    {
        var h = new int[size, size];
        float amp = Math.Min(mean - 1f, size - 4 - mean) * 0.6f;
        for (int x = 0; x < size; x++)
            for (int z = 0; z < size; z++)
            {
                float wave = (MathF.Sin(x * 0.37f) + MathF.Cos(z * 0.29f) + MathF.Sin((x + z) * 0.13f)) / 3f;
                h[x, z] = Math.Clamp((int)MathF.Round(mean + amp * wave), 1, size - 3);
            }
        return h;
    }

    private static long Count(int[,] h)
    {
        long n = 0;
        foreach (int v in h)
            n += v;
        return n;
    }

    public static string Json(string name, int size, int blocks)
    {
        var h = Heights(size, blocks);
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        float c = (size - 1) * 0.5f;
        sb.Append("{\"name\":\"").Append(name).Append("\",\"fieldDimension\":[").Append(size).Append(',').Append(size).Append(',').Append(size).Append("],\n");
        sb.Append(inv, $"\"camera\":{{\"center\":[{c},{size * 0.5f},{c}],\"nearDistance\":{size * 1.5f},\"overviewDistance\":{size * 2.1f},\"pitch\":45,\"yaw\":60}},\n");
        sb.Append("\"objects\":[\n");
        int mid = size / 2;
        Put(sb, "Tuvo", mid, h[mid, mid], mid);
        Put(sb, "Brak", mid + 1, h[mid + 1, mid], mid);
        Put(sb, "Buzzer", mid, h[mid, mid + 2], mid + 2);
        for (int x = 0; x < size; x++)
            for (int z = 0; z < size; z++)
                for (int y = 0; y < h[x, z]; y++)
                    Put(sb, "Block", x, y, z);
        sb.Length -= 2;
        sb.Append("\n]}\n");
        return sb.ToString();
    }

    private static void Put(StringBuilder sb, string kind, int x, int y, int z) =>
        sb.Append("{\"kind\":\"").Append(kind).Append("\",\"cell\":[").Append(x).Append(',').Append(y).Append(',').Append(z).Append("]},\n");
}
