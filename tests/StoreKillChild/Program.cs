using Sumfall.Platform;

// Opens the save store in the folder given and writes to it as fast as it can until killed.
// Each round sets "counter", then "mirror", then "f" to the same number, and only then prints
// that number: a printed number is one whose three writes have all returned.
// It carries on from the counter left by the previous run, so each kill is followed by recovery.

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: StoreKillChild <data folder>");
    return 2;
}

var log = new GameLog().AddSink(line => Console.Error.WriteLine(line));
if (SqlitePreferenceStore.Open(args[0], log) is not SqlitePreferenceStore store)
{
    Console.Out.WriteLine("FALLBACK");
    Console.Out.Flush();
    return 3;
}

var stdout = Console.Out;
for (int i = store.GetInt("counter") + 1; i < int.MaxValue; i++)
{
    store.SetInt("counter", i);
    store.SetString("mirror", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
    store.SetFloat("f", i);
    stdout.WriteLine(i);
    stdout.Flush();
}
return 0;
