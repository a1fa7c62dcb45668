namespace Lustrava.Game.Gameplay;

/// <summary>Small list operations: a random element, an in-place shuffle, a search by identity.</summary>
public static class ListExtensions
{
    /// <summary>Tries a random element this many times before settling for any element.</summary>
    public const int PredicateTries = 100;

    /// <summary>
    /// A uniformly drawn element that satisfies <paramref name="predicate"/>, tried up to 100 times;
    /// without a predicate, or when no try succeeded, any uniformly drawn element.
    /// </summary>
    public static T GetRandomElement<T>(this IList<T> list, Func<T, bool>? predicate = null, Random? random = null)
    {
        ArgumentNullException.ThrowIfNull(list);
        return list.GetRandomElement(0, list.Count, predicate, random);
    }

    /// <summary>As <see cref="GetRandomElement{T}(IList{T}, Func{T, bool}?, Random?)"/>, drawing indices from [startIndex, endIndex).</summary>
    public static T GetRandomElement<T>(this IList<T> list, int startIndex, int endIndex, Func<T, bool>? predicate = null, Random? random = null)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentOutOfRangeException.ThrowIfNegative(startIndex);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(endIndex, list.Count);
        if (endIndex <= startIndex)
            throw new ArgumentException($"The range [{startIndex}, {endIndex}) holds no element.", nameof(endIndex));
        random ??= GameRandom.Shared;
        if (predicate is not null)
        {
            for (var i = 0; i < PredicateTries; i++)
            {
                var candidate = list[random.Next(startIndex, endIndex)];
                if (predicate(candidate)) return candidate;
            }
        }
        return list[random.Next(startIndex, endIndex)];
    }

    /// <summary>Fisher-Yates: element i swaps with a uniformly drawn element of [i, count).</summary>
    public static void Shuffle<T>(this IList<T> list, Random? random = null)
    {
        ArgumentNullException.ThrowIfNull(list);
        random ??= GameRandom.Shared;
        for (var i = 0; i < list.Count - 1; i++)
        {
            var j = random.Next(i, list.Count);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>Index of the first element that is the very same object as <paramref name="item"/>, or -1.</summary>
    public static int IndexOf<T>(this IReadOnlyList<T> list, T item) where T : class
    {
        ArgumentNullException.ThrowIfNull(list);
        for (var i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], item)) return i;
        return -1;
    }
}
