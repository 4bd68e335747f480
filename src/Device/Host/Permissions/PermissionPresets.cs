using Deployment;

namespace Device.Host.Permissions;

public enum PresetAnswer
{
    /// <summary>Use the remembered answer, else show the dialog.</summary>
    Ask,
    Grant,
    Deny,
}

/// <summary>
/// Answers fixed by the setting "Permissions" (COMMENTWALL_PERMISSIONS): "ask", or a list such as
/// "camera:grant,location:grant,storage:deny" where each group is grant, deny or ask; groups not named are asked.
/// </summary>
public sealed record PermissionSettings
{
    /// <summary>"ask", or group:answer pairs separated by commas (see <see cref="PermissionPresets"/>).</summary>
    [Setting(PermissionPresets.Key)] public string Presets { get; init; } = "ask";
}

public sealed class PermissionPresets
{
    public const string Key = "Permissions";

    private readonly Dictionary<PermissionGroup, PresetAnswer> _answers;

    private PermissionPresets(Dictionary<PermissionGroup, PresetAnswer> answers) => _answers = answers;

    public static PermissionPresets AskAll { get; } = new([]);

    public PresetAnswer For(PermissionGroup group) => _answers.GetValueOrDefault(group, PresetAnswer.Ask);

    /// <summary>The presets of the Permissions setting; a value that is not a list of group:answer is refused naming it.</summary>
    public static PermissionPresets FromDeployment(DeploymentSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        try
        {
            return Parse(settings.Bind<PermissionSettings>().Presets);
        }
        catch (FormatException ex)
        {
            throw settings.Refuse(Key, ex.Message);
        }
    }

    public static PermissionPresets Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text) || text.Trim().Equals("ask", StringComparison.OrdinalIgnoreCase))
            return AskAll;
        var answers = new Dictionary<PermissionGroup, PresetAnswer>();
        foreach (var item in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = item.Split(':', StringSplitOptions.TrimEntries);
            if (parts.Length != 2
                || !Enum.TryParse<PermissionGroup>(parts[0], ignoreCase: true, out var group) || !Enum.IsDefined(group)
                || !Enum.TryParse<PresetAnswer>(parts[1], ignoreCase: true, out var answer) || !Enum.IsDefined(answer)
                || int.TryParse(parts[0], out _) || int.TryParse(parts[1], out _))
                throw new FormatException($"Setting {Key}: '{item}' is not group:answer (camera, location or storage; grant, deny or ask).");
            if (!answers.TryAdd(group, answer))
                throw new FormatException($"Setting {Key} names {parts[0]} twice.");
        }
        return new PermissionPresets(answers);
    }
}
