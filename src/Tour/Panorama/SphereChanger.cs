using System.Collections;
using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Services.Images;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Panorama;

/// <summary>
/// Moves the viewer between panorama spheres: covers the view with the "Fader" curtain, moves the camera
/// rig into the target, shows only the target, has its photograph loaded, points the gaze pointer at its
/// arrows and uncovers the view. A tap that was really a drag does not count.
/// </summary>
public sealed class SphereChanger : Behaviour
{
    public GameObject? m_Fader;
    /// <summary>Pointer position (pixels) when the button or touch last went down.</summary>
    public Vector2 mouseStartPos;
    /// <summary>Distance from <see cref="mouseStartPos"/> to the pointer now.</summary>
    public float dragDiff;
    /// <summary>Largest pointer travel, in pixels, for which a tap still changes sphere.</summary>
    public float mouseDiff = 12;
    public GameObject[] spheresAll = [];

    protected override void Awake()
    {
        m_Fader = GameObject.Find("Fader");
        spheresAll = SphereSet.Spheres();
        SphereSet.Number(spheresAll);
    }

    protected override void Update()
    {
        bool touchBegan = Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began;
        var pos = Input.TouchCount > 0 ? Input.GetTouch(0).Position : Input.MousePosition;
        if (Input.GetMouseButtonDown(0) || touchBegan) mouseStartPos = pos;
        dragDiff = Vector2.Distance(mouseStartPos, pos);
    }

    /// <summary>For arrow taps: changes sphere unless the pointer travelled <see cref="mouseDiff"/> or more.</summary>
    public void ChangeSphere(Transform nextSphere)
    {
        if (dragDiff < mouseDiff) StartCoroutine(FadeCamera(nextSphere));
    }

    /// <summary>For gaze selection: changes sphere whatever the pointer did.</summary>
    public void ChangeSphereVR(Transform nextSphere) => StartCoroutine(FadeCamera(nextSphere));

    /// <summary>Moves the camera rig into the sphere at once; nothing else.</summary>
    public void NoFadeChangeSphere(Transform nextSphere) => MoveRig(nextSphere);

    static void MoveRig(Transform nextSphere)
    {
        var cam = Camera.Main;
        if (cam == null) { Log.Warning("SphereChanger: there is no main camera to move"); return; }
        var rig = cam.Transform.Parent ?? cam.Transform;
        rig.Position = nextSphere.Position;
    }

    /// <summary>The change: cover 0.8 s, switch in one frame, uncover 0.3 s.</summary>
    public IEnumerator FadeCamera(Transform nextSphere)
    {
        var material = m_Fader != null && !m_Fader.IsDestroyed ? m_Fader.GetComponent<Renderer>()?.Material : null;
        if (m_Fader == null || m_Fader.IsDestroyed)
        {
            MoveRig(nextSphere);
            yield break;
        }
        if (material != null) StartCoroutine(FadeIn(0.6f, material));
        yield return new WaitForSeconds(0.8f);
        MoveRig(nextSphere);
        int k = nextSphere.GameObject.GetComponent<SphereIdentity>()?.identityNum ?? 0;
        bool t = GameObject.Find("TextureManager") != null;
        foreach (var s in spheresAll)
        {
            if (s.IsDestroyed) continue;
            // Only the entered sphere keeps a panorama in memory.
            if (t && s.GetComponent<Renderer>() is { } r) ImageDownloader.LetGo(r);
            s.SetActive(false);
        }
        if (t) FindObjectOfType<TextureFromServer>()?.LoadTexture(k);
        nextSphere.GameObject.SetActive(true);
        var pointer = FindObjectOfType<PointerGraphicRaycast>();
        if (pointer != null && nextSphere.ChildCount > 0)
            pointer.gr = nextSphere.GetChild(0).GameObject.GetComponent<GraphicRaycaster>();
        if (material != null) StartCoroutine(FadeOut(0.3f, material));
        yield return new WaitForSeconds(0.3f);
    }

    /// <summary>Raises the material's alpha by frame time / <paramref name="time"/> each frame until it reaches 1.</summary>
    public IEnumerator FadeIn(float time, Material material)
    {
        while (material.Color.A < 1)
        {
            var c = material.Color;
            material.Color = new Color(c.R, c.G, c.B, c.A + Time.DeltaTime / time);
            yield return null;
        }
    }

    /// <summary>Lowers the material's alpha by frame time / <paramref name="time"/> each frame until it reaches 0.</summary>
    public IEnumerator FadeOut(float time, Material material)
    {
        while (material.Color.A > 0)
        {
            var c = material.Color;
            material.Color = new Color(c.R, c.G, c.B, c.A - Time.DeltaTime / time);
            yield return null;
        }
    }
}
