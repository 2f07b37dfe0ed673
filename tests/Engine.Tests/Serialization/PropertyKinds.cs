using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Serialization;

namespace HeritageTour.Engine.Tests.Serialization;

/// <summary>Saved properties of the kinds a copy can set typed, beside ones it must copy deeply, and two that fail.</summary>
public class PropertyKinds : Behaviour
{
    public int Count { get; set; } = 1;
    public float Speed { get; set; }
    public string? Title { get; set; } = "untitled";
    public Mood Mood { get; set; }
    public Vector2 Offset { get; set; }
    public Quaternion Turn { get; set; } = Quaternion.Identity;
    public Color Tint { get; set; } = Color.White;
    public Rect Area { get; set; }
    public int? Maybe { get; set; }
    public Texture? Picture { get; set; }
    public Texture? Freed { get; set; }
    public Sprite? Icon { get; set; }
    public virtual string Shade { get; set; } = "plain";
    [SerializeField] int Hidden { get; set; }
    public int Broken { get => throw new InvalidOperationException("no reading now"); set { } }
    public int Refused { get => 5; set => throw new ArgumentException("no writing now"); }
    // Copied deeply, by the general road: a list, a nested value, a reference into the tree.
    public List<int> Numbers { get; set; } = [];
    public Settings Settings { get; set; }
    // Structs of properties only, copied typed: one with a member that cannot be read.
    public Tints Tints { get; set; } = new(Color.White, 0.1f);
    public Fussy Fussy { get; set; }
    public GameObject? Partner { get; set; }

    /// <summary>Setters run on the copy in member order; a copy must call them as the file reading would.</summary>
    [NonSerialized] public List<string> SetOrder = [];
    public int Last { get => 0; set => SetOrder.Add($"Last after {Count}"); }

    public void SetHidden(int value) => Hidden = value;
    public int HiddenValue => Hidden;
}

/// <summary>A settings struct of properties, as a control's tints are.</summary>
public record struct Tints(Color Normal, float Fade);

/// <summary>A struct with a property that cannot be read and one that refuses values.</summary>
public struct Fussy
{
    public int Kept { get; set; }
    public readonly int Unreadable { get => throw new InvalidOperationException("inner not now"); set { } }
    public int Picky { readonly get => 1; set { if (value != 1) throw new ArgumentException("inner no"); } }
}

/// <summary>Overrides a virtual property: the copy reads and sets the override.</summary>
public sealed class PropertyKindsShaded : PropertyKinds
{
    string _shade = "dark";
    public override string Shade { get => _shade; set => _shade = value + "!"; }
}
