using System.Numerics;
using BenchmarkDotNet.Attributes;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Physics;
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Engine.Bench;

/// <summary>
/// A 100,352-triangle static site (rolling ground, 200 × 200 units, as a mesh collider) with one
/// character controller walking circles over it. Each figure has a brute-force counterpart over the
/// same triangles in the same run: the ray casts against a plain loop over every triangle, and the
/// step against the least a controller without a spatial index pays per step (every triangle's box
/// tested against the box of each of the move's sweeps).
/// </summary>
[MemoryDiagnoser, MinColumn, MedianColumn, MaxColumn]
public class PhysicsBenchmarks
{
    const int Grid = 224; // 224 × 224 quads = 100,352 triangles
    const int Rays = 1000;
    // Sweeps and probes one walking Move makes: up, across, down, and the ground check.
    const int SweepsPerMove = 4;

    World _world = null!;
    Mesh _mesh = null!;
    Vector3[] _verts = [];
    int[] _tris = [];
    (Vector3 Origin, Vector3 Direction)[] _rays = [];
    CharacterController _controller = null!;

    /// <summary>With a loose box falling and resting on the site, so the solver runs too (a site alone has nothing to solve).</summary>
    [Params(false, true)]
    public bool WithRigidbody { get; set; }

    /// <summary>Walks a circle of 20 units' radius at 5 units/s with gravity, one move per physics step.</summary>
    sealed class CircleWalker : Behaviour
    {
        float _angle, _fall;
        protected internal override void FixedUpdate()
        {
            var cc = GetComponent<CharacterController>()!;
            _angle += 0.25f * Time.FixedDeltaTime;
            var heading = new Vector3(MathF.Cos(_angle), 0, MathF.Sin(_angle));
            _fall = cc.IsGrounded ? -1f : _fall - 9.81f * Time.FixedDeltaTime;
            cc.Move(heading * 5f * Time.FixedDeltaTime + new Vector3(0, _fall * Time.FixedDeltaTime, 0));
        }
    }

    public static Mesh Terrain()
    {
        var mesh = MeshFactory.Plane(200, 200, Grid);
        var v = mesh.Vertices;
        for (int i = 0; i < v.Length; i++)
            v[i].Y = 2.5f * MathF.Sin(v[i].X * 0.07f) * MathF.Cos(v[i].Z * 0.05f) + 0.6f * MathF.Sin(v[i].X * 0.31f + v[i].Z * 0.23f);
        mesh.Vertices = v;
        mesh.RecalculateNormals();
        return mesh;
    }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new TestClock(0.02)); // one physics step per frame
        _mesh = Terrain();
        _verts = _mesh.Vertices;
        _tris = _mesh.Triangles;
        var ground = new GameObject(_world, "site");
        ground.AddComponent<MeshFilter>().Mesh = _mesh;
        ground.AddComponent<MeshCollider>();

        var walker = new GameObject(_world, "walker");
        walker.Transform.Position = new Vector3(20, 6, 0);
        _controller = walker.AddComponent<CharacterController>();
        _controller.Radius = 0.4f;
        _controller.Height = 1.8f;
        _controller.StepOffset = 0.35f;
        walker.AddComponent<CircleWalker>();
        if (WithRigidbody)
        {
            var crate = new GameObject(_world, "crate");
            crate.Transform.Position = new Vector3(-20, 8, 5);
            crate.AddComponent<BoxCollider>();
            crate.AddComponent<Rigidbody>().Mass = 10;
        }
        for (int i = 0; i < 100; i++) _world.Step(); // landed and walking

        var rng = new Random(7);
        _rays = new (Vector3, Vector3)[Rays];
        for (int i = 0; i < Rays; i++)
        {
            var origin = new Vector3(rng.NextSingle() * 180 - 90, 10 + rng.NextSingle() * 20, rng.NextSingle() * 180 - 90);
            var dir = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, -1f, rng.NextSingle() - 0.5f));
            _rays[i] = (origin, dir);
        }
        // Both ways must find the same hits, or the comparison means nothing.
        foreach (var (o, d) in _rays.Take(100))
        {
            float brute = BruteForceRay(o, d, 100f);
            float fast = Physics.Physics.Raycast(o, d, out var hit, 100f) ? hit.Distance : float.PositiveInfinity;
            if (MathF.Abs(brute - fast) > 1e-3f * MathF.Max(1, brute))
                throw new InvalidOperationException($"ray from {o}: brute force {brute}, physics {fast}");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    /// <summary>One frame holding one physics step: the walker's move, then the physics world's step.</summary>
    [Benchmark]
    public void Step() => _world.Step();

    /// <summary>What the step's collision search costs with no spatial index: every triangle against each sweep's box.</summary>
    [Benchmark]
    public int BruteForceStep()
    {
        var c = _controller.Transform.Position;
        var reach = new Vector3(0.4f + 0.2f, 0.9f + 0.4f, 0.4f + 0.2f);
        int near = 0;
        for (int s = 0; s < SweepsPerMove; s++)
        {
            var min = c - reach;
            var max = c + reach;
            for (int i = 0; i < _tris.Length; i += 3)
            {
                var a = _verts[_tris[i]];
                var b = _verts[_tris[i + 1]];
                var d = _verts[_tris[i + 2]];
                var tmin = Vector3.Min(a, Vector3.Min(b, d));
                var tmax = Vector3.Max(a, Vector3.Max(b, d));
                if (tmin.X <= max.X && tmax.X >= min.X && tmin.Y <= max.Y && tmax.Y >= min.Y && tmin.Z <= max.Z && tmax.Z >= min.Z) near++;
            }
        }
        return near;
    }

    [Benchmark]
    public int RayCasts()
    {
        int hits = 0;
        foreach (var (o, d) in _rays) if (Physics.Physics.Raycast(o, d, out _, 100f)) hits++;
        return hits;
    }

    [Benchmark]
    public int BruteForceRayCasts()
    {
        int hits = 0;
        foreach (var (o, d) in _rays) if (BruteForceRay(o, d, 100f) < float.PositiveInfinity) hits++;
        return hits;
    }

    /// <summary>The nearest front-facing triangle along a ray (Möller–Trumbore over every triangle).</summary>
    public float BruteForceRay(Vector3 o, Vector3 d, float max)
    {
        float best = float.PositiveInfinity;
        for (int i = 0; i < _tris.Length; i += 3)
        {
            var a = _verts[_tris[i]];
            var e1 = _verts[_tris[i + 1]] - a;
            var e2 = _verts[_tris[i + 2]] - a;
            var p = Vector3.Cross(d, e2);
            float det = Vector3.Dot(e1, p);
            if (det < 1e-9f) continue; // back face or parallel: only faces looking against the ray are hit
            float inv = 1f / det;
            var s = o - a;
            float u = Vector3.Dot(s, p) * inv;
            if (u < 0 || u > 1) continue;
            var q = Vector3.Cross(s, e1);
            float v = Vector3.Dot(d, q) * inv;
            if (v < 0 || u + v > 1) continue;
            float t = Vector3.Dot(e2, q) * inv;
            if (t >= 0 && t < max && t < best) best = t;
        }
        return best;
    }
}
