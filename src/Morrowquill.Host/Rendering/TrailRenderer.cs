using System.Numerics;

namespace Morrowquill.Host.Rendering;

/// <summary>
/// Leaves a line where its object has been: after every frame (once the behaviours have moved
/// things) the object's world position is added to the line when it is at least
/// <see cref="minVertexDistance"/> from the last point, and points older than <see cref="time"/>
/// seconds fall off its start. The window draws the line as a flat ribbon of
/// <see cref="width"/> world units turned towards the camera, in <see cref="color"/>, without
/// lights. A line keeps at most <see cref="MaxPoints"/> points (the oldest go first), so a
/// long drawing cannot grow without bound.
/// </summary>
public sealed class TrailRenderer : RenderComponent
{
    /// <summary>The most points one line keeps.</summary>
    public const int MaxPoints = 4096;

    /// <summary>Seconds of game time a point stays on the line.</summary>
    public float time = 5f;

    /// <summary>Width of the ribbon in world units.</summary>
    public float width = 0.1f;

    public Color color = Color.White;

    /// <summary>A new point is added once the object is at least this far from the last one.</summary>
    public float minVertexDistance = 0.01f;

    /// <summary>Whether moving adds points; the points already there stay either way.</summary>
    public bool emitting = true;

    private List<(Vector3 Point, float Born)> _points = [];
    private int _first;

    /// <summary>The number of points on the line now.</summary>
    public int positionCount => _points.Count - _first;

    /// <summary>The point at <paramref name="index"/>, oldest first.</summary>
    public Vector3 GetPosition(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, positionCount);
        return _points[_first + index].Point;
    }

    /// <summary>Forgets every point.</summary>
    public void Clear()
    {
        _points.Clear();
        _first = 0;
    }

    internal override void OnCloned(Scene.Component source)
    {
        base.OnCloned(source);
        // A copy starts its own line where it stands, not on the template's points.
        _points = [];
        _first = 0;
    }

    /// <summary>Called once a frame by the render system, after the frame's movements.</summary>
    internal void Advance(float now)
    {
        while (_first < _points.Count && now - _points[_first].Born > time)
            _first++;
        if (emitting && IsActiveAndEnabled)
        {
            var here = Transform.Position;
            if (positionCount == 0 || Vector3.Distance(_points[^1].Point, here) >= minVertexDistance)
                _points.Add((here, now));
        }
        if (positionCount > MaxPoints)
            _first = _points.Count - MaxPoints;
        // Drop the fallen-off points from storage now and then, not on every frame.
        if (_first > 256 && _first * 2 > _points.Count)
        {
            _points.RemoveRange(0, _first);
            _first = 0;
        }
    }
}
