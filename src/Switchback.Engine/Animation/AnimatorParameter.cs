namespace Switchback.Engine.Animation;

/// <summary>One named animator parameter (bools are stored as 0 or 1).</summary>
[Serializable]
internal struct AnimatorParameter
{
    public string Name;
    public float Value;

    public AnimatorParameter(string name, float value)
    {
        Name = name;
        Value = value;
    }
}
