/*
 * Times 1,000 writes to a file-backed store plus the save that follows, once with integers only
 * and once with three value types mixed. Keys and texts are built in Setup, so making strings is
 * not part of the measurement. Both benchmarks advance the same round counter, which shifts the
 * values from one call to the next.
 */
using BenchmarkDotNet.Attributes;
using Lustrava.Engine.Storage;

namespace Lustrava.Bench;

/// <summary>A frame's worth of store writes followed by the end-of-frame save (target: under 5 ms).</summary>
[MemoryDiagnoser]
public class StorageBench
{
    private const int Writes = 1000;

    private readonly string[] _keys = new string[Writes];
    private readonly string[][] _texts = [new string[Writes], new string[Writes]];
    private DirectoryInfo _folder = null!;
    private KeyValueStore _store = null!;
    private int _round;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("lustrava-bench-");
        // A message from the store is thrown, so a storage problem stops the run.
        _store = KeyValueStore.Open(Path.Combine(_folder.FullName, "prefs.db"), message => throw new InvalidOperationException(message));
        for (var i = 0; i < Writes; i++)
        {
            _keys[i] = $"key{i}";
            _texts[0][i] = $"text value {i} a";
            _texts[1][i] = $"text value {i} b";
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The store must be closed before its folder is deleted, as an open database file can
        // block that.
        _store.Dispose();
        _folder.Delete(recursive: true);
    }

    /// <summary>Every write changes its value, so all 1,000 rows go into the transaction.</summary>
    [Benchmark]
    public void Write1000IntsThenSave()
    {
        var round = ++_round;
        for (var i = 0; i < Writes; i++)
        {
            _store.SetInt(_keys[i], round + i);
        }

        _store.Save();
    }

    [Benchmark]
    public void Write1000MixedThenSave()
    {
        var round = ++_round;
        // Odd and even rounds take different text sets, so a string key gets a new value in each
        // successive round.
        var texts = _texts[round & 1];
        for (var i = 0; i < Writes; i++)
        {
            // Over 1,000 keys this gives 334 integers, 333 floats and 333 strings.
            switch (i % 3)
            {
                case 0: _store.SetInt(_keys[i], round + i); break;
                case 1: _store.SetFloat(_keys[i], round * 0.5f + i); break;
                default: _store.SetString(_keys[i], texts[i]); break;
            }
        }

        _store.Save();
    }
}
