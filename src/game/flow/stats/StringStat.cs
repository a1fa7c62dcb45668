namespace Quorvel.Plugins.QuorStats.Models;

public class StringStat(string current) : BaseStat
{
    public string Current = current;

    public override T Get<T>()
    {
        ValidateType(typeof(T));
        return (T)(object)Current;
    }

    public override bool Set<T>(T value)
    {
        ValidateType(typeof(T));
        var v = Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? string.Empty;
        if (v == Current) return false;
        Current = v;
        return base.Set(value);
    }

    public override Type GetStatType() => typeof(string);

    /// <summary>Rebuilds a container statistic from its stored text; a plain string has nothing to rebuild.</summary>
    public virtual void Reconstruct(string value)
    {
    }
}
