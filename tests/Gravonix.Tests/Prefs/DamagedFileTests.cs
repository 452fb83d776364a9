using Gravonix.Engine.Prefs;
using Gravonix.Game;
using Xunit;

namespace Gravonix.Tests.Prefs;

/// <summary>
/// A store cut short at every page boundary, and with single bits flipped across the file: the
/// game always starts, saves again, and never throws. What SQLite cannot read is set aside.
/// </summary>
[Collection(PrefsCollection.Name)]
public class DamagedFileTests
{
    private const int PageSize = 4096;

    private static byte[] SampleStore(TempFolder dir)
    {
        var source = dir.File("source");
        using (var store = SqlitePreferenceStore.Open(source))
        {
            using var change = store.BeginChange();
            for (int i = 0; i < 400; i++)
            {
                store.SetInt("Animal" + i, i * 13);
                store.SetString("note" + i, new string((char)('a' + i % 26), 40 + i % 90));
            }
            store.SetInt("Score", 4321);
            change.Commit();
        }
        return File.ReadAllBytes(Path.Combine(source, SqlitePreferenceStore.FileName));
    }

    /// <summary>Opens the damaged bytes as the game does and plays the first frames of the boot scene.</summary>
    private static void GameStarts(TempFolder dir, string name, byte[] bytes, bool boot)
    {
        var folder = dir.File(name);
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, SqlitePreferenceStore.FileName), bytes);
        var store = SqlitePreferenceStore.Open(folder);
        Assert.True(store.SaveProblem == null, $"{name}: {store.SaveProblem}");
        if (boot)
        {
            using var host = new GameHost(new HostOptions { Store = store });
            host.Boot();
            host.RunFrames(5);
            Assert.Equal(0, host.Runtime.FaultCount);
            store.SetInt("after", 1);
        }
        else
        {
            store.SetInt("after", 1);
            store.Dispose();
        }
        using var again = SqlitePreferenceStore.Open(folder);
        Assert.Equal(1, again.GetInt("after"));
    }

    [Fact]
    public void A_store_cut_at_any_page_boundary_still_lets_the_game_start()
    {
        using var dir = new TempFolder();
        var bytes = SampleStore(dir);
        int pages = bytes.Length / PageSize;
        Assert.True(pages >= 8, $"the sample has only {pages} pages");
        for (int p = 0; p < pages; p++)
            foreach (int cut in new[] { p * PageSize, p * PageSize + 100 })
                GameStarts(dir, $"cut{cut}", bytes.AsSpan(0, Math.Min(cut, bytes.Length)).ToArray(), boot: p % 4 == 0);
    }

    [Fact]
    public void A_store_with_a_flipped_bit_anywhere_still_lets_the_game_start()
    {
        using var dir = new TempFolder();
        var bytes = SampleStore(dir);
        var rng = new Random(2718);
        // Every byte of the header, then a seeded sample across the pages.
        var offsets = Enumerable.Range(0, 100).Concat(Enumerable.Range(0, 300).Select(_ => rng.Next(100, bytes.Length))).ToList();
        for (int i = 0; i < offsets.Count; i++)
        {
            var damaged = (byte[])bytes.Clone();
            damaged[offsets[i]] ^= (byte)(1 << rng.Next(8));
            GameStarts(dir, $"flip{i}-{offsets[i]}", damaged, boot: i % 25 == 0);
        }
    }
}
