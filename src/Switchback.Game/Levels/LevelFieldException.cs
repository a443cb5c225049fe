namespace Switchback.Game.Levels;

/// <summary>Raised inside the loader at the first bad field; the loader adds the file name.</summary>
internal sealed class LevelFieldException(string field, string reason) : Exception(reason)
{
    public string Field { get; } = field;
}
