namespace Switchback.Engine;

/// <summary>Runs this component's hooks before (negative) or after (positive) those of ordinary components (0).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
