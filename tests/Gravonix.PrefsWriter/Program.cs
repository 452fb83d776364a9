using Gravonix.Engine.Prefs;

// Usage: Gravonix.PrefsWriter <folder> [count]
//        Gravonix.PrefsWriter <folder> win
//        Gravonix.PrefsWriter <folder> type-checks
//
// "win" plays the real game: it chooses dinosaur level 4 in the first city, loads the level, earns
// 120 points, wins, prints "won" once the win has returned, and quits. The store tests kill it at
// every fsync of that run.
//
// "type-checks" loads the same level on the store in <folder> and prints how big the runtime's table of type
// checks was before and after, in one line: "type checks before <n> after <n> largest <n>".
//
// Opens the preference store in <folder> and writes k<i> for i = next, next+1, ... where "next" is
// read from the store, so runs after a kill carry on where the last one stopped. Every 5th key
// (i % 5 == 4) gets the text "text-<i>", the rest the integer i*7-3; "next" is then set to i+1.
// After both writes have returned it prints "ok <i>" and flushes.
//
// Without a count it writes until killed (or for at most a minute, so a lost child cannot run on).
// With a count it writes that many keys, prints "held", and keeps the store open until standard
// input closes.

if (args.Length < 1)
{
    Console.Error.WriteLine("usage: Gravonix.PrefsWriter <folder> [count]");
    return 2;
}

if (args.Length > 1 && args[1] == "win") return Gravonix.PrefsWriter.WinRun.Play(args[0]);
if (args.Length > 1 && args[1] == "type-checks") return Gravonix.PrefsWriter.TypeCheckRun.Report(args[0]);

int? count = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : null;
var deadline = DateTime.UtcNow.AddMinutes(1);
var stdout = Console.Out;

SqlitePreferenceStore store;
try
{
    store = SqlitePreferenceStore.Open(args[0]);
}
catch (PreferenceStoreInUseException e)
{
    stdout.WriteLine("in-use " + e.Message);
    stdout.Flush();
    return 3;
}

using (store)
{
    int start = store.GetInt("next");
    for (int i = start; count == null ? DateTime.UtcNow < deadline : i < start + count.Value; i++)
    {
        string key = "k" + i;
        if (i % 5 == 4) store.SetString(key, "text-" + i);
        else store.SetInt(key, i * 7 - 3);
        store.SetInt("next", i + 1);
        stdout.WriteLine("ok " + i);
        stdout.Flush();
    }
    if (count != null)
    {
        stdout.WriteLine("held");
        stdout.Flush();
        while (Console.In.ReadLine() != null) { }
    }
}
return 0;
