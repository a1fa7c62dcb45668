using System.Reflection;

namespace Lustrava.Game.Screens.Debug;

/// <summary>What the build server stamped into this build (project properties of the same names).</summary>
public static class JenkinsBuffer
{
    public static readonly string ItemName = Stamp("JenkinsItemName");

    public static readonly string BuildNumber = Stamp("JenkinsBuildNumber");

    public static readonly string BuildParameters = Stamp("JenkinsBuildParameters");

    private static string Stamp(string key) =>
        typeof(JenkinsBuffer).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == key)?.Value ?? "";
}
