/*
 * Extension-method shortcuts that let a routine be started or stopped from the enumerator itself;
 * each forwards to CoroutineController, which does the work.
 */
using System.Collections;

namespace TavrinCoroutine;

public static class EnumeratorExtensions
{
    public static void StartCoroutine(this IEnumerator? routine, bool overrideIfExists = false, Action<bool>? onFinished = null) =>
        CoroutineController.StartCoroutine(routine, overrideIfExists, onFinished);

    public static void StartCoroutine(this IEnumerator? routine, string? key, bool overrideIfExists = false, Action<bool>? onFinished = null) =>
        CoroutineController.StartCoroutine(routine, key, overrideIfExists, onFinished);

    public static void StopCoroutine(this IEnumerator? routine) => CoroutineController.StopCoroutine(routine);

    /// <summary>Stops whatever runs under the key; the routine itself is not looked at.</summary>
    public static void StopCoroutine(this IEnumerator? routine, string? key)
    {
        // The discard marks the receiver as deliberately unused: only the key selects what stops,
        // so even a null routine works here.
        _ = routine;
        CoroutineController.StopCoroutine(key);
    }
}
