namespace HeritageTour.Engine.Ui;

/// <summary>What an animator layer is doing: its current state and how far through it.</summary>
public readonly struct AnimatorStateInfo(string name, string layer, string tag, float normalizedTime, float length, float speed)
{
    public string Name { get; } = name;
    public string Tag { get; } = tag;
    /// <summary>Time in the state divided by its length; keeps counting past 1.</summary>
    public float NormalizedTime { get; } = normalizedTime;
    public float Length { get; } = length;
    public float Speed { get; } = speed;
    public int ShortNameHash => Animator.StringToHash(Name);
    public int FullPathHash => Animator.StringToHash(_layer + "." + Name);
    public int TagHash => Animator.StringToHash(Tag);

    readonly string _layer = layer;

    /// <summary>True for the state's name or its full path "Layer.State".</summary>
    public bool IsName(string name) => name == Name || (name.Length == _layer.Length + 1 + Name.Length && name.StartsWith(_layer, StringComparison.Ordinal) && name[_layer.Length] == '.' && name.EndsWith(Name, StringComparison.Ordinal));

    public bool IsTag(string tag) => tag == Tag;
}
