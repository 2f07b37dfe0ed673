namespace HeritageTour.Engine.Serialization;

/// <summary>A scene or template file that cannot be loaded at all: broken JSON, a wrong structure or a type that is not allowed.</summary>
public sealed class SceneFormatException(string message, Exception? inner = null) : Exception(message, inner);
