using System.Numerics;
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;

namespace Pedalora.Game.Backdrop;

/// <summary>A picture that joins seamlessly with itself, laid in tiles across a camera's view and
/// moved along with it (far mountains, rolling hills, the haze over the horizon). The tiles are
/// made once and shifted by whole tile widths, so nothing is created while the ride goes on.</summary>
public sealed class BackdropStrip : Behaviour
{
    public Camera mCamera = null!;
    /// <summary>Builds one tile: an object with a sprite (pivot centred in x).</summary>
    public Template mTile = null!;
    /// <summary>Height of the tiles' position in the world.</summary>
    public float y;

    private readonly List<Transform> _tiles = new();
    private float _tileWidth;
    private int _firstIndex = int.MinValue;

    public int TileCount => _tiles.Count;

    public override void Update()
    {
        if (_tileWidth <= 0f && !MeasureTile()) return;
        var cam = mCamera.Transform.Position;
        float halfWidth = mCamera.ViewHalfWidth;
        // enough tiles to cover the view with one to spare on each side; more when the window widens
        int needed = (int)MathF.Ceiling(2f * halfWidth / _tileWidth) + 2;
        bool grew = false;
        while (_tiles.Count < needed)
        {
            _tiles.Add(mTile.Clone(Transform).Transform);
            grew = true;
        }
        int first = (int)MathF.Floor((cam.X - halfWidth) / _tileWidth) - 1;
        if (first == _firstIndex && !grew) return;
        _firstIndex = first;
        for (int i = 0; i < _tiles.Count; i++)
            _tiles[i].Position = new Vector3((first + i + 0.5f) * _tileWidth, y, Transform.Position.Z);
    }

    private bool MeasureTile()
    {
        var probe = mTile.Clone(Transform);
        var sprite = probe.GetComponent<SpriteRenderer>();
        _tileWidth = sprite?.Sprite?.Size.X ?? 0f;
        if (_tileWidth <= 0f)
        {
            Destroy(probe);
            Enabled = false;
            Debug.LogError($"Backdrop strip '{GameObject.Name}' has a tile without a sprite: switched off.");
            return false;
        }
        _tiles.Add(probe.Transform);
        return true;
    }
}
