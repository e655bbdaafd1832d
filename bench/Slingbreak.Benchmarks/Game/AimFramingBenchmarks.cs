using BenchmarkDotNet.Attributes;
using Engine;
using Game.Presentation;

namespace Slingbreak.Benchmarks.Game;

/// Fitting the aim shot to a window, which runs whenever the window changes shape (every frame of
/// a drag of its edge): a tall tower framed from the seat, in a window where it fits as placed, one
/// where the shot must widen, and one where nothing fits and the whole search runs.
[MemoryDiagnoser]
[MedianColumn]
public class AimFramingBenchmarks
{
    public enum Window { FitsAsPlaced, Widens, NothingFits }

    [Params(Window.FitsAsPlaced, Window.Widens, Window.NothingFits)]
    public Window Case;

    private AimFraming.Shot _designed;
    private Vector3[] _tower = [];
    private Vector3[] _ramp = [];
    private float _aspect, _bottom, _top;
    private readonly Vector3 _point = new(0f, 2.8f, 0f);

    [GlobalSetup]
    public void Setup()
    {
        var from = new Vector3(0f, 5f, -9f);
        _designed = new AimFraming.Shot(from, Rotation.LookRotation(new Vector3(0f, 2f, 20f) - from, Vector3.UnitY), 60f);
        float height = Case == Window.FitsAsPlaced ? 8f : 26f;
        _tower = new Vector3[8];
        for (int i = 0; i < 8; i++)
            _tower[i] = new Vector3(((i & 1) - 0.5f) * 6f, 1.5f + (i >> 1 & 1) * height, 45f + ((i >> 2 & 1) - 0.5f) * 6f);
        _ramp = [new Vector3(0f, 4.6f, 22.5f), new Vector3(0f, 1.3f, 0f)];
        (_aspect, _bottom, _top) = Case switch
        {
            Window.FitsAsPlaced => (9f / 16f, 0.15f, 0.84f),
            Window.Widens => (2f, 0.27f, 0.83f),
            _ => (2f, 0.7f, 0.72f),
        };
    }

    private Vector3 Place(Quaternion r) => _point - Vector3.Transform(Vector3.UnitZ, r) * 11f;

    [Benchmark]
    public float Fit() => AimFraming.Fit(_designed, _aspect, _bottom, _top, _tower, _ramp, Place, maxTilt: 6f).fieldOfView;
}
