namespace HeritageTour.Engine.Input;

/// <summary>Mouse buttons as the pointer source reports them.</summary>
public enum PointerButton { Left = 0, Right = 1, Middle = 2 }
