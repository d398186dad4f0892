using System.Numerics;

namespace Desktop;

/// <summary>
/// Everything one part of the picture is drawn from (matrices, colours, mesh versions, texts, sprites), written
/// down in drawing order each frame and held against what the last drawn frame was drawn from. Equal keys make
/// equal pictures, so a part whose key did not move need not be drawn again. The comparison is exact: numbers by
/// their bits, objects by reference (a mesh with its change counter says all of its content), texts by their characters.
/// </summary>
internal sealed class FrameKey
{
    private int[] _numbers = new int[1024], _drawnNumbers = new int[1024];
    private object?[] _objects = new object?[256], _drawnObjects = new object?[256];
    private int _numberCount, _objectCount, _drawnNumberCount = -1, _drawnObjectCount;

    /// <summary>Starts this frame's key over.</summary>
    public void Begin()
    {
        // drop the references the last key held past its end, so nothing is kept alive for it
        Array.Clear(_objects, 0, _objectCount);
        _numberCount = _objectCount = 0;
    }

    public void Add(int value)
    {
        if (_numberCount == _numbers.Length) Array.Resize(ref _numbers, _numbers.Length * 2);
        _numbers[_numberCount++] = value;
    }

    public void Add(bool value) => Add(value ? 1 : 0);

    public void Add(float value) => Add(BitConverter.SingleToInt32Bits(value));

    public void Add(Vector2 v) { Add(v.X); Add(v.Y); }

    public void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }

    public void Add(Vector4 v) { Add(v.X); Add(v.Y); Add(v.Z); Add(v.W); }

    public void Add(in Matrix4x4 m)
    {
        Add(m.M11); Add(m.M12); Add(m.M13); Add(m.M14);
        Add(m.M21); Add(m.M22); Add(m.M23); Add(m.M24);
        Add(m.M31); Add(m.M32); Add(m.M33); Add(m.M34);
        Add(m.M41); Add(m.M42); Add(m.M43); Add(m.M44);
    }

    public void Add(Engine.Rendering.Color c) { Add(c.R); Add(c.G); Add(c.B); Add(c.A); }

    public void Add(Microsoft.Xna.Framework.Color c) => Add(unchecked((int)c.PackedValue));

    public void Add(Microsoft.Xna.Framework.Vector2 v) { Add(v.X); Add(v.Y); }

    public void Add(Microsoft.Xna.Framework.Rectangle r) { Add(r.X); Add(r.Y); Add(r.Width); Add(r.Height); }

    /// <summary>An object by reference; null is a value of its own.</summary>
    public void AddObject(object? value)
    {
        if (_objectCount == _objects.Length) Array.Resize(ref _objects, _objects.Length * 2);
        _objects[_objectCount++] = value;
    }

    /// <summary>True when this frame's key equals the one last marked drawn (never before a first drawing).</summary>
    public bool SameAsDrawn
    {
        get
        {
            if (_drawnNumberCount != _numberCount || _drawnObjectCount != _objectCount) return false;
            if (!_numbers.AsSpan(0, _numberCount).SequenceEqual(_drawnNumbers.AsSpan(0, _numberCount))) return false;
            for (int i = 0; i < _objectCount; i++)
                if (!ReferenceEquals(_objects[i], _drawnObjects[i]) && !(_objects[i] is string a && _drawnObjects[i] is string b && a == b))
                    return false;
            return true;
        }
    }

    /// <summary>This frame's key is what the picture now shows.</summary>
    public void MarkDrawn()
    {
        if (_drawnNumbers.Length < _numberCount) _drawnNumbers = new int[_numbers.Length];
        if (_drawnObjects.Length < _objectCount) _drawnObjects = new object?[_objects.Length];
        _numbers.AsSpan(0, _numberCount).CopyTo(_drawnNumbers);
        Array.Clear(_drawnObjects);
        _objects.AsSpan(0, _objectCount).CopyTo(_drawnObjects);
        _drawnNumberCount = _numberCount;
        _drawnObjectCount = _objectCount;
    }

    /// <summary>Forgets what was drawn: the next comparison fails (the picture is gone, or was never made).</summary>
    public void Forget()
    {
        _drawnNumberCount = -1;
        Array.Clear(_drawnObjects);
        _drawnObjectCount = 0;
    }
}
