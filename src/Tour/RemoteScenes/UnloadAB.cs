using HeritageTour.Engine.Core;

namespace HeritageTour.RemoteScenes;

/// <summary>In a scene reached after a remote scene: releases the bundle of the first holder found, keeping the objects loaded from it.</summary>
public sealed class UnloadAB : Behaviour
{
    protected override void Start() => FindObjectOfType<ABUnloader>()?.Unload();
}
