using System.Diagnostics;
using System.Globalization;
using Sumfall.Platform;

// Opens the save store in the folder given and writes to it as fast as it can until killed.
// Each round sets "counter", then "mirror", then "f" to the same number, and only then prints
// that number: a printed number is one whose three writes have all returned.
// It carries on from the counter left by the previous run, so each kill is followed by recovery.
//
// With a second argument N the child kills itself (SIGKILL, no clean-up) right after its Nth
// write has returned, and prints every write as "key=value" once it has returned, so a test can
// cut a run at an exact point and know exactly what the store has acknowledged.

if (args.Length >= 2 && args[1] == "level") return LevelKill.Parse(args);

// "status": opens the store once and says whether this process owns it, or why not (a test runs
// it as another account).
if (args.Length == 2 && args[1] == "status")
{
    var quiet = new GameLog().AddSink(line => Console.Error.WriteLine(line));
    var opened = SqlitePreferenceStore.Open(args[0], quiet);
    Console.Out.WriteLine(opened is SqlitePreferenceStore { IsReadOnly: false } ? "OWNER" : "NOT OWNER: " + opened.Status.CannotSave);
    (opened as IDisposable)?.Dispose();
    return 0;
}

if (args.Length is < 1 or > 2 ||
    (args.Length == 2 && (!int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out int cutAfter) || cutAfter < 1)))
{
    Console.Error.WriteLine("usage: StoreKillChild <data folder> [kill after this many writes]");
    return 2;
}
int cut = args.Length == 2 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 0;

var log = new GameLog().AddSink(line => Console.Error.WriteLine(line));
if (SqlitePreferenceStore.Open(args[0], log) is not SqlitePreferenceStore store)
{
    Console.Out.WriteLine("FALLBACK");
    Console.Out.Flush();
    return 3;
}

var stdout = Console.Out;
int writes = 0;

void Wrote(string key, string value)
{
    if (cut == 0) return;
    stdout.WriteLine($"{key}={value}");
    stdout.Flush();
    if (++writes < cut) return;
    Process.GetCurrentProcess().Kill();
    Thread.Sleep(Timeout.Infinite);
}

void Round(int i, bool withCounter)
{
    string text = i.ToString(CultureInfo.InvariantCulture);
    if (withCounter)
    {
        store.SetInt("counter", i);
        Wrote("counter", text);
    }
    store.SetString("mirror", text);
    Wrote("mirror", text);
    store.SetFloat("f", i);
    Wrote("f", text);
}

// The previous run may have been killed between its writes, leaving "mirror" and "f" behind
// "counter": finish that round first, or this run's first round would leave "f" two behind.
int start = store.GetInt("counter");
Round(start, withCounter: false);

for (int i = start + 1; i < int.MaxValue; i++)
{
    Round(i, withCounter: true);
    if (cut == 0)
    {
        stdout.WriteLine(i);
        stdout.Flush();
    }
}
return 0;
