using CsCheck;

namespace Lustrava.TestKit;

/// <summary>
/// Random and mutated inputs for robustness tests, and a bounded run: every property gets a fixed
/// budget of cases and seconds, and a run that does not come back at all counts as a hang.
/// </summary>
public static class Fuzz
{
    /// <summary>Text of any characters, JSON's own punctuation more often than chance would give.</summary>
    public static readonly Gen<string> Text = Gen.OneOf(
        Gen.String,
        Gen.Char["{}[]\":,.-+eE0123456789 tfnrulas\\"].Array[0, 200].Select(c => new string(c)));

    /// <summary><paramref name="seed"/> with one to eight characters inserted, deleted or replaced.</summary>
    public static Gen<string> Mutations(string seed) =>
        Gen.Select(Gen.Int[0, 2], Gen.Int[0, Math.Max(0, seed.Length)], Gen.Char["{}[]\":,.-e019 x\\"]).Array[1, 8].Select(edits =>
        {
            var chars = seed.ToList();
            foreach (var (op, at, c) in edits)
            {
                var i = Math.Min(at, chars.Count);
                switch (op)
                {
                    case 0:
                        chars.Insert(i, c);
                        break;
                    case 1 when i < chars.Count:
                        chars.RemoveAt(i);
                        break;
                    default:
                        if (i < chars.Count) chars[i] = c;
                        break;
                }
            }
            return new string([.. chars]);
        });

    /// <summary>Runs the property on <paramref name="cases"/> inputs; a run that has not come back after a minute is a hang.</summary>
    public static void Check<T>(Gen<T> gen, Action<T> property, int cases = 1000)
    {
        var run = Task.Run(() => gen.Sample(property, iter: cases));
        Assert.True(run.Wait(TimeSpan.FromMinutes(1)), "the property did not come back: a hang");
        run.GetAwaiter().GetResult();
    }
}
