namespace Quibbix.Platform;

/// <summary>The freedesktop base folders (<c>XDG_CONFIG_HOME</c>, <c>XDG_STATE_HOME</c>...) as the game reads them.</summary>
public static class XdgFolder
{
    /// <summary>The folder <paramref name="variable"/> names when it holds an absolute path, else null.</summary>
    public static string? FromVariable(Func<string, string?> environment, string variable)
    {
        // A relative path is invalid by the XDG rules and would follow the working folder around.
        var value = environment(variable);
        return !string.IsNullOrEmpty(value) && Path.IsPathRooted(value) ? value : null;
    }

    /// <summary>The folder <paramref name="variable"/> names when it holds an absolute path, else <paramref name="fallback"/>.</summary>
    public static string FromVariableOr(Func<string, string?> environment, string variable, string fallback) =>
        FromVariable(environment, variable) ?? fallback;
}
