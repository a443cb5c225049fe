namespace Switchback.Game.Levels;

/// <summary>A level file that cannot be raced. <see cref="Exception.Message"/> is one line naming the file, the
/// field (a JSON path such as <c>nodes.shortcuts[1].shortcutLength</c>) and the reason.</summary>
public sealed class InvalidLevelException : Exception
{
    public InvalidLevelException(string file, string field, string reason)
        : base($"{file}: {(field.Length == 0 ? "(root)" : field)}: {reason}")
    {
        File = file;
        Field = field;
        Reason = reason;
    }

    public string File { get; }
    public string Field { get; }
    public string Reason { get; }
}
