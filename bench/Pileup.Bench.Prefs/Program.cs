using System.Diagnostics;
using Pileup.Engine.Storage;

// Preferences write benchmark: one save of the store (two checksummed copies, each written to a temporary file,
// flushed to disk and renamed) against the bare library writing the same bytes once in the same way.
// The save runs on the main thread at the end of a frame that changed a value, so its time is that frame's hitch.
// Run in Release: dotnet run -c Release --project bench/Pileup.Bench.Prefs [-- saves] [-- folder]
int saves = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 200;
string dir = Path.Combine(args.Length > 1 ? args[1] : Path.GetTempPath(), "pileup-bench-prefs-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(dir);
try
{
    var store = new PreferencesStore(Path.Combine(dir, "prefs.json"), new DebugLog());
    // About what a played profile holds: forty settings and flags, an outbox entry and an earnings batch.
    for (int i = 0; i < 40; i++)
        store.SetString("key" + i, new string('x', 60));
    store.SetString("BackendOutbox", "[{\"Amount\":58,\"Key\":\"6f1c0d2e9a8b4c7d6f1c0d2e9a8b4c7d\"}]");
    store.SetString("EarningsBatches", "6f1c0d2e9a8b4c7d:250");
    store.Save();
    byte[] bytes = File.ReadAllBytes(store.FilePath);

    string bareTmp = Path.Combine(dir, "bare.json.tmp"), bare = Path.Combine(dir, "bare.json");
    for (int i = 0; i < 10; i++)
    {
        store.SetInt("n", -i - 1);
        store.Save();
    }

    var sw = Stopwatch.StartNew();
    for (int i = 0; i < saves; i++)
    {
        using (var fs = new FileStream(bareTmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(bareTmp, bare, overwrite: true);
    }
    double bareMs = sw.Elapsed.TotalMilliseconds / saves;

    sw.Restart();
    for (int i = 0; i < saves; i++)
    {
        store.SetInt("n", i);
        store.Save();
    }
    double storeMs = sw.Elapsed.TotalMilliseconds / saves;

    Console.WriteLine($"file of {bytes.Length} bytes, {saves} saves in {dir}");
    Console.WriteLine($"bare single atomic write: {bareMs:F3} ms; store save with its copy: {storeMs:F3} ms");
    Console.WriteLine($"prefs save: {storeMs:F3} ms a save, {storeMs / bareMs:F2}x the bare single write");
}
finally
{
    try
    {
        Directory.Delete(dir, true);
    }
    catch (IOException)
    {
    }
}
