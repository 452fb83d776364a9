/*
 * Feeds random input to the preference store, the command-line parser and the replay-script
 * parser, and fails on any outcome but success or the planned refusal. Each test draws from its
 * own Random with a fixed seed, so a larger GRAVONIX_FUZZ_SCALE only adds rounds after the same
 * first draws. For store files, Seed builds one valid file and Mutate damages a copy for each
 * round; the row test instead writes odd values into a valid file through plain SQL.
 */
using Gravonix.Desktop;
using Gravonix.Engine.Prefs;
using Gravonix.Game.Autoplay;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Gravonix.Tests.Prefs;

/// <summary>
/// Seeded mutation of what comes from outside: store files, the stored rows, the command line and
/// the replay scripts. Each must be read or refused with its one planned answer, never with any
/// other exception. Inputs that once broke it are kept as cases of their own.
/// </summary>
[Collection(PrefsCollection.Name)]
public class FuzzTests
{
    /// <summary>GRAVONIX_FUZZ_SCALE=N runs N times as many inputs (a long local run; CI runs the base count).</summary>
    private static int Rounds(int n) =>
        n * (int.TryParse(Environment.GetEnvironmentVariable("GRAVONIX_FUZZ_SCALE"), out var k) ? Math.Max(1, k) : 1);

    /// <summary>
    /// The file is read only after the using block has closed the store, so the bytes are those of
    /// a finished file. The strings grow from 0 to 177 characters, which gives rows of many sizes.
    /// </summary>
    private static byte[] Seed(TempFolder dir)
    {
        var folder = dir.File("seed");
        using (var s = SqlitePreferenceStore.Open(folder))
        {
            using var change = s.BeginChange();
            for (int i = 0; i < 60; i++) { s.SetInt("Animal" + i, i * 7); s.SetString("t" + i, new string('q', i * 3)); }
            s.SetInt("Score", 99);
            change.Commit();
        }
        return File.ReadAllBytes(Path.Combine(folder, SqlitePreferenceStore.FileName));
    }

    /// <summary>
    /// Works on a list copied from the source, so the shared seed bytes stay intact between rounds.
    /// Edits stack: each one acts on what the last one left, at its new length.
    /// </summary>
    private static byte[] Mutate(byte[] source, Random rng)
    {
        var b = new List<byte>(source);
        // The upper bound is exclusive, so this gives one to five edits.
        int edits = rng.Next(1, 6);
        // Cuts can remove everything; the count check then ends the loop, since indexing an empty
        // list would throw. An empty result is a valid mutation.
        for (int e = 0; e < edits && b.Count > 0; e++)
        {
            int at = rng.Next(b.Count);
            switch (rng.Next(7))
            {
                case 0: b[at] ^= (byte)(1 << rng.Next(8)); break;                                   // a bit
                case 1: b[at] = (byte)rng.Next(256); break;                                          // a byte
                case 2: b[at] = rng.Next(2) == 0 ? (byte)0 : (byte)0xFF; break;                      // an extreme
                // The cut is clamped to the end: with 10 bytes left after the chosen position and
                // a draw of 3000, 10 go.
                case 3: b.RemoveRange(at, Math.Min(b.Count - at, rng.Next(1, 5000))); break;        // a cut
                case 4: b.InsertRange(at, Enumerable.Repeat((byte)rng.Next(256), rng.Next(1, 600))); break; // a run
                // GetRange copies the bytes before the insert shifts them, so the target may lie
                // inside the copied span.
                case 5: { int n = Math.Min(b.Count - at, rng.Next(1, 4096)); b.InsertRange(rng.Next(b.Count), b.GetRange(at, n)); break; } // a copy
                // Skipped when fewer than four bytes remain, so this edit may change nothing.
                default: if (at + 4 <= b.Count) { var v = BitConverter.GetBytes(rng.Next()); for (int k = 0; k < 4; k++) b[at + k] = v[k]; } break; // a number
            }
        }
        return b.ToArray();
    }

    [Fact]
    public void Mutated_store_files_are_read_or_set_aside_and_the_store_saves_again()
    {
        using var dir = new TempFolder();
        var seed = Seed(dir);
        var rng = new Random(90210);
        for (int i = 0; i < Rounds(250); i++)
        {
            var bytes = Mutate(seed, rng);
            var folder = dir.File("m" + i);
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, SqlitePreferenceStore.FileName), bytes);
            try
            {
                // Inspect goes first because Open may set the file aside, and then there would be
                // no damage left to look at. Even rounds ask for the integrity check and odd
                // rounds do without it.
                var look = SqlitePreferenceStore.Inspect(folder, integrity: i % 2 == 0);
                Assert.True(look.Readable || look.Problems.Count > 0);
                // Saved, or the notice says why not: never a write that silently goes nowhere.
                string? problem;
                using (var store = SqlitePreferenceStore.Open(folder))
                {
                    store.SetInt("after", i);
                    // Read after the write and before the store closes, so a failure in SetInt can
                    // show up here.
                    problem = store.SaveProblem;
                }
                using var again = SqlitePreferenceStore.Open(folder);
                Assert.True(problem != null || again.GetInt("after") == i, $"mutation {i}: the write was lost without a notice");
            }
            catch (Exception e)
            {
                // Kept for a regression case (GRAVONIX_FUZZ_KEEP names a folder for it).
                if (Environment.GetEnvironmentVariable("GRAVONIX_FUZZ_KEEP") is { Length: > 0 } keep)
                    File.WriteAllBytes(Path.Combine(keep, $"store-mutation-{i}.db"), bytes);
                // Failed asserts are caught here as well, so they too carry the round number and
                // leave their bytes in the keep folder.
                throw new Xunit.Sdk.XunitException($"mutation {i} broke the store: {e}");
            }
        }
    }

    // Rows any other program could have put in the table: every kind of SQLite value in every column.
    private static readonly string[] Values = { "NULL", "0", "1", "-1", "2147483648", "-2147483649", "9223372036854775807", "1.5", "-0.0", "1e308", "''", "'x'", "'12'", "x''", "x'00'", "x'ffee'", "'\u00e9\u65e5'" };

    [Fact]
    public void Rows_of_any_type_in_any_column_cost_only_their_own_key()
    {
        using var dir = new TempFolder();
        var rng = new Random(31337);
        for (int round = 0; round < Rounds(40); round++)
        {
            var folder = dir.File("r" + round);
            // Creates the prefs table that the raw inserts need, and closes the store before
            // another connection writes to the file.
            using (var s = SqlitePreferenceStore.Open(folder)) s.SetInt("Keep", 5);
            var db = Path.Combine(folder, SqlitePreferenceStore.FileName);
            // Without pooling, disposing the connection really closes the file, so no idle handle
            // lingers when the store opens it again.
            using (var c = new SqliteConnection($"Data Source={db};Pooling=False"))
            {
                c.Open();
                for (int r = 0; r < 12; r++)
                {
                    using var cmd = c.CreateCommand();
                    // About one key in four is an odd literal; the others are k0 to k11. None of
                    // them can be Keep, so that row must survive untouched.
                    string key = rng.Next(4) == 0 ? Values[rng.Next(Values.Length)] : $"'k{r}'";
                    // The values are ready SQL literals with their own quotes, so they go straight
                    // into the text; bound as string parameters they would all arrive as text. OR
                    // IGNORE skips a row that repeats a key.
                    cmd.CommandText = $"INSERT OR IGNORE INTO prefs(key, kind, ivalue, tvalue) VALUES({key}, {Values[rng.Next(Values.Length)]}, {Values[rng.Next(Values.Length)]}, {Values[rng.Next(Values.Length)]})";
                    try { cmd.ExecuteNonQuery(); } catch (SqliteException) { /* NOT NULL refused it */ }
                }
            }
            using var store = SqlitePreferenceStore.Open(folder);
            Assert.Equal(5, store.GetInt("Keep"));
            Assert.Null(store.SaveProblem);
            using var host = new Gravonix.Game.GameHost(new Gravonix.Game.HostOptions { Store = new MemoryPreferenceStore() });
            // A key listed by Snapshot must also be found on its own, so the two ways of reading
            // have to agree on which rows count.
            foreach (var (k, _) in store.Snapshot()) Assert.True(store.TryGetValue(k, out _));
        }
    }

    /// <summary>
    /// Mixes option names with values, junk and numbers on both sides of the int limits, so options
    /// turn up repeated, without a value or with a wrong one.
    /// </summary>
    private static readonly string[] Words =
    {
        "--help", "--headless", "--frames", "--scene", "--prefs", "--check", "--data-dir", "--seed", "--screenshot", "--size",
        "--bench-frames", "--kind", "--variant", "--level", "--env", "--free", "--autoplay", "--soak", "--replay", "--steps",
        "--verbose", "--msaa", "--bogus", "-h", "", " ", "0", "-1", "1", "11", "99", "2147483647", "2147483648", "-2147483649",
        "1e3", "0x10", "dino", "gorilla", "snake", "cat", "Game", "800x600", "12x", "x", "64x64", "9000x9000", "\u00e9", "--", "-",
        "/tmp/x", "~", "~/x", "a b", "\n", "NaN", "off", "2", "4",
    };

    [Fact]
    public void Any_command_line_is_read_or_refused_with_a_one_line_reason()
    {
        var rng = new Random(4711);
        for (int i = 0; i < Rounds(20_000); i++)
        {
            // Zero to six words. ToArray fixes the draw, so the failure message shows the same
            // words that were parsed.
            var args = Enumerable.Range(0, rng.Next(0, 7)).Select(_ => Words[rng.Next(Words.Length)]).ToArray();
            try
            {
                // The parsed result is not looked at; only the way the call ends matters.
                CommandLine.Parse(args);
            }
            catch (UsageException e)
            {
                // A trailing newline is allowed, one inside is not. Words itself contains a
                // newline, so a message that quotes it raw in mid-sentence fails.
                Assert.DoesNotContain('\n', e.Message.TrimEnd());
            }
            catch (Exception e)
            {
                throw new Xunit.Sdk.XunitException($"[{string.Join(" | ", args)}] threw {e}");
            }
        }
    }

    [Fact]
    public void Any_replay_script_is_read_or_refused_naming_its_line()
    {
        var rng = new Random(1234);
        string[] parts = { "0", "5", "-3", "99999999999999999999", "axis", "hold", "release", "key", "tap", "button", "Vertical", "1", "-1", "NaN", "1e40", "Enter", "Home", "#", "x", "" };
        for (int i = 0; i < Rounds(5000); i++)
        {
            // One to four lines of up to four parts each. The query is lazy and would draw afresh
            // if run twice; Join runs it once, and text keeps the result.
            var lines = Enumerable.Range(0, rng.Next(1, 5)).Select(_ => string.Join(' ', Enumerable.Range(0, rng.Next(0, 5)).Select(_ => parts[rng.Next(parts.Length)])));
            var text = string.Join('\n', lines);
            // Only a FormatException that starts with "line " counts as a refusal. An
            // OverflowException, which int.Parse throws for 99999999999999999999, would fail the
            // test.
            try { InputScript.Parse(text); }
            catch (FormatException e) { Assert.StartsWith("line ", e.Message); }
            catch (Exception e) { throw new Xunit.Sdk.XunitException($"\"{text}\" threw {e}"); }
        }
    }
}
