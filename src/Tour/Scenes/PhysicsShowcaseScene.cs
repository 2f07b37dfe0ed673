/*
 * Builds the whole showcase into the current world in one call: camera and light, the site model,
 * a trigger, crates, the walker and the on-screen controls. Movement happens afterwards in two
 * behaviours attached here: ShowcaseWalker drives the player's CharacterController from the input
 * axes, and ShowcaseFollowCamera trails the player's transform. The camera object is made first
 * but gets its follower only once the player exists to be its target.
 */
using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Physics;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Ui;
using HeritageTour.Localisation;

namespace HeritageTour.Scenes;

/// <summary>
/// A walkable site for trying the physics: the stupa model with its collider nodes, a capsule walker
/// moved by W/A/S/D or the on-screen joystick, two loose crates and a trigger at the stupa's gate.
/// F3 shows the colliders.
/// </summary>
public static class PhysicsShowcaseScene
{
    public static readonly Vector3 Start = new(0, 0, 0);

    public static void Build(Scene scene)
    {
        var w = World.Current;
        var cam = new GameObject(w, "Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 60;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 300;
        camera.BackgroundColor = new Color(0.55f, 0.7f, 0.86f);

        var sun = new GameObject(w, "Sun");
        sun.Transform.Rotation = MathUtil.Euler(50, -35, 0);
        sun.AddComponent<Light>().Color = new Color(1f, 0.96f, 0.88f);

        // The model is written as GLB and read back through the loader. Its collider nodes have to
        // carry the walker, which falls under its own gravity, because no other floor is built
        // here.
        var model = GlbLoader.Load(SiteModel.Write(), "stupa-site");
        GlbLoader.Instantiate(model, "StupaSite", null, ModelColliders.Suffixed);

        var gate = new GameObject(w, "gateTrigger");
        // Centred 1 up with a height of 2, the box reaches from 0 to 2 above the stupa centre's
        // level.
        gate.Transform.Position = SiteModel.StupaCentre + new Vector3(0, 1, -9);
        var trigger = gate.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(4, 2, 1.5f);
        trigger.IsTrigger = true;

        var crateMaterial = new Material(ShaderKind.SimpleLit) { Name = "crate", Color = new Color(0.7f, 0.5f, 0.3f) };
        // A unit box centred at 0.5 rests on y 0; i also sets the turn, so crate0 stands straight
        // and crate1 is turned by 20 degrees.
        foreach (var (p, i) in new[] { (new Vector3(3.2f, 0.5f, 4.4f), 0), (new Vector3(-3.6f, 0.5f, 4.0f), 1) })
        {
            var crate = new GameObject(w, $"crate{i}");
            crate.Transform.Position = p;
            crate.Transform.Rotation = MathUtil.Euler(0, 20 * i, 0);
            crate.AddComponent<MeshFilter>().Mesh = MeshFactory.Box(1f);
            crate.AddComponent<MeshRenderer>().SharedMaterial = crateMaterial;
            crate.AddComponent<BoxCollider>();
            crate.AddComponent<Rigidbody>().Mass = 20;
        }

        var player = new GameObject(w, "player");
        // Half the 1.8 capsule is 0.9, so a centre 1.0 above Start leaves 0.1 to fall and keeps
        // the capsule from starting inside ground at y 0.
        player.Transform.Position = Start + new Vector3(0, 1.0f, 0);
        var cc = player.AddComponent<CharacterController>();
        cc.Height = 1.8f;
        cc.Radius = 0.4f;
        cc.StepOffset = 0.35f;
        player.AddComponent<ShowcaseWalker>();
        var body = new GameObject(w, "playerBody");
        body.Transform.SetParent(player.Transform, false);
        // A sphere of radius 0.5 scaled by 0.8, 1.8 and 0.8 matches the controller's radius of 0.4
        // and height of 1.8. Resizing the controller means changing this scale as well.
        body.Transform.LocalScale = new Vector3(0.8f, 1.8f, 0.8f);
        body.AddComponent<MeshFilter>().Mesh = MeshFactory.Sphere(0.5f, 24, 12);
        body.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderKind.SimpleLit) { Name = "walker", Color = new Color(0.25f, 0.45f, 0.85f) };
        cam.AddComponent<ShowcaseFollowCamera>().target = player.Transform;

        DefaultControls.CreateEventSystem(w);
        InterfaceLanguages.AddTable(w);
        var canvas = DefaultControls.CreateCanvas(w, "PhysicsCanvas");
        Joystick.Create(canvas.RectTransform, "joyStickObj");
        var hint = DefaultControls.CreateLabel(canvas.RectTransform, "hintLabel", "W A S D or the pad: walk    Q / E: turn    F3: colliders", 16,
            new Color(1f, 1f, 1f, 0.92f), TextAnchor.MiddleRight, size: new Vector2(560, 34));
        hint.RectTransform.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-20, -14), new Vector2(560, 34));
    }
}
