/*
 * Supplies the enums, data classes and behaviours that serialization tests save, load and compare.
 * Everything gathers the member kinds in one component, with Settings, ClickEvent and Binding as
 * its nested values, while Probe records what loading did to it. The smaller types each set up one
 * condition, such as members inherited from a base class, a node that can refer to itself, or a
 * setter or constructor that throws.
 */
using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Serialization;

namespace HeritageTour.Engine.Tests.Serialization;

public enum Mood { Calm, Busy, Closed }

/// <summary>
/// Values are single bits, so a combination such as Mon and Wed is 5, a number that has no name of
/// its own.
/// </summary>
[Flags]
public enum Days { None = 0, Mon = 1, Tue = 2, Wed = 4 }

public struct Settings
{
    public float Volume;
    public string? Title;
    public Vector2 Offset;
}

/// <summary>
/// Holds a component reference inside a plain class inside a list, so references have to be
/// followed below the component's own members.
/// </summary>
public sealed class Binding
{
    public Component? Target;
    public string Method = "";
    public List<int> Args = [];
}

public sealed class ClickEvent
{
    public List<Binding> Calls = [];
}

/// <summary>One member of every kind the format supports, plus members it must leave alone.</summary>
public sealed class Everything : Behaviour
{
    public bool Flag;
    public byte Small;
    public short Short;
    public int Count;
    public long Big;
    public ulong Huge;
    public float Speed;
    public double Precise;
    public decimal Money;
    public char Letter;
    public string? Title;
    public Mood Mood;
    public Days Days;
    public Vector2 V2;
    public Vector3 V3;
    public Vector4 V4;
    public Quaternion Q;
    public Color Tint;
    public Rect Area;
    public int[]? Numbers;
    public List<string>? Words;
    public List<Vector3>? Route;
    public Settings Settings;
    public ClickEvent? OnClick;
    /// <summary>
    /// Null and 0 are different values here, and a copy has to keep them apart.
    /// </summary>
    public int? Maybe;
    public GameObject? Other;
    public Transform? OtherTransform;
    public Marker? OtherMarker;
    public List<GameObject>? Group;
    public Texture? Picture;
    public Sprite? Icon;
    public GameObject? Prefab;

    /// <summary>
    /// Private, so the attribute is what opts it in; the Hidden property lets a comparison read it.
    /// </summary>
    [SerializeField] int _hidden;
    [SerializeField] string Secret { get; set; } = "";
    /// <summary>
    /// The field target puts the attribute on the backing field, as the property's setter is
    /// private.
    /// </summary>
    [field: SerializeField] public float AutoBacked { get; private set; }

    [NonSerialized] public int Transient;
    [DontSerialize] public int Skipped { get; set; }
    public Action? Callback;
    /// <summary>
    /// Has no setter and follows from Count: with Count 3 it reads 6.
    /// </summary>
    public int Computed => Count * 2;

    public int Hidden => _hidden;
    public string SecretValue => Secret;

    /// <summary>
    /// Gives tests a way to fill the three members whose setters they cannot reach.
    /// </summary>
    public void SetPrivate(int hidden, string secret, float autoBacked)
    {
        _hidden = hidden;
        Secret = secret;
        AutoBacked = autoBacked;
    }
}

public sealed class Marker : Behaviour
{
    public string Label = "";
}

/// <summary>Records its lifecycle, and what its fields held when it woke.</summary>
public sealed class Probe : Behaviour
{
    public int Value;
    public Probe? Partner;
    public GameObject? Target;

    // Read-only from outside, so they are not saved: each copy counts its own lifecycle.
    public int Awakes { get; private set; }
    public int Enables { get; private set; }
    public int Starts { get; private set; }
    public int Updates { get; private set; }
    /// <summary>
    /// Starts at -1 so that a probe that has not woken differs from one that woke with Value still
    /// 0.
    /// </summary>
    public int ValueAtAwake { get; private set; } = -1;
    public int PartnerValueAtAwake { get; private set; } = -1;
    public GameObject? TargetAtAwake { get; private set; }

    protected internal override void Awake()
    {
        Awakes++;
        ValueAtAwake = Value;
        // Stays -1 without a partner. With one, it shows whether the partner's fields were filled
        // before this Awake ran.
        PartnerValueAtAwake = Partner?.Value ?? -1;
        TargetAtAwake = Target;
        // Scene loading tests search the log for the start of this message, so changing the
        // wording affects them.
        Log.Info($"Probe awake on {Name} value {Value}");
    }

    protected internal override void OnEnable() => Enables++;
    protected internal override void Start() => Starts++;
    protected internal override void Update() => Updates++;
}

/// <summary>Members in a known order across a base class.</summary>
public abstract class OrderedBase : Behaviour
{
    /// <summary>
    /// Declared order is Zeta, Alpha, then Mid and First in the subclass. Alphabetical order would
    /// be Alpha, First, Mid, Zeta, so the two can be told apart.
    /// </summary>
    public int Zeta;
    public int Alpha { get; set; }
}

public sealed class Ordered : OrderedBase
{
    public int Mid;
    public int First { get; set; }
}

/// <summary>A transform subclass with extra layout values, as interface transforms have.</summary>
public sealed class PanelTransform : Transform
{
    public Vector2 AnchorMin { get; set; }
    /// <summary>
    /// The default is not zero, so a value lost in saving is not the same as a saved zero.
    /// </summary>
    public Vector2 AnchorMax { get; set; } = Vector2.One;
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 SizeDelta { get; set; }
    public Rect Computed => new(0, 0, SizeDelta.X, SizeDelta.Y);
}

/// <summary>A node that can hold itself, to check that nesting is cut off rather than looping.</summary>
public sealed class Chain
{
    public int Value;
    /// <summary>
    /// May point back to the node itself, which makes the nesting endless.
    /// </summary>
    public Chain? Next;
}

public sealed class ChainHolder : Behaviour
{
    public Chain? Head;
}

public sealed class SetterThrows : Behaviour
{
    public string Name2 = "";
    /// <summary>
    /// Reads without trouble but throws on any assignment, so saving can succeed where loading
    /// fails.
    /// </summary>
    public int Fragile { get => 0; set => throw new InvalidOperationException("fragile"); }
}

public sealed class Exploding : Behaviour
{
    /// <summary>
    /// Throws before an instance exists, so no member can be set on it.
    /// </summary>
    public Exploding() => throw new InvalidOperationException("boom");
}
