/*
 * Keeps one boolean behind BaseStat's generic accessors, which throw InvalidCastException for
 * other types.
 */
namespace Quorvel.Plugins.QuorStats.Models;

public class BoolStat(bool current) : BaseStat
{
    public bool Current = current;

    public override T Get<T>()
    {
        ValidateType(typeof(T));
        return ConvertTo<bool, T>(Current);
    }

    public override bool Set<T>(T value)
    {
        ValidateType(typeof(T));
        var v = ConvertTo<T, bool>(value);
        // True over true stops here; true over false goes on to raise Changed.
        if (v == Current) return false;
        Current = v;
        return base.Set(value);
    }

    public override Type GetStatType() => typeof(bool);
}
