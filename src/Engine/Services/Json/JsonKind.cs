namespace HeritageTour.Engine.Services.Json;

/// <summary>What a <see cref="JsonNode"/> holds. <see cref="Absent"/> is not a JSON value: it is what a missing member or an out-of-range position yields.</summary>
public enum JsonKind
{
    /// <summary>No value: a missing member, a position out of range, a step below a scalar, or text that did not parse.</summary>
    Absent,
    /// <summary>The JSON literal null.</summary>
    Null,
    Object,
    Array,
    String,
    Number,
    True,
    False,
}
