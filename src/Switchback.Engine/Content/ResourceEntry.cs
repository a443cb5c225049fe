namespace Switchback.Engine.Content;

/// <summary>One named asset of the <see cref="ResourceRegistry"/>.</summary>
public readonly record struct ResourceEntry(string Name, object Asset);
