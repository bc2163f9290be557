using Pedalora.Engine.Core;

namespace Pedalora.Engine.Rendering;

/// <summary>Something a camera draws: switched on or off, placed on a sorting layer with an order
/// inside it, and covering a box in the world. Active, enabled renderers are known to the runtime's
/// rendering system; the render queue sorts them for each camera.</summary>
public abstract class Renderer : Component
{
    private bool _enabled = true;
    private string _sortingLayerName = "Default";
    private int _layerIndex;
    private int _layerVersion = -1;
    private SortingLayerList? _layers;
    internal int RegistryIndex = -1;

    /// <summary>Ties in layer and order are drawn in creation order (older first); a pooled clone
    /// taken again counts as made then.</summary>
    public long CreationOrder { get; private set; }

    internal override void OnAttached(Runtime runtime) => CreationOrder = runtime.NextCreationOrder();

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (OwnerOrNull != null) RefreshActivation();
        }
    }

    public override bool IsSelfEnabled => _enabled;

    public string SortingLayerName
    {
        get => _sortingLayerName;
        set
        {
            value ??= "Default";
            if (_sortingLayerName == value) return;
            _sortingLayerName = value;
            _layerVersion = -1;
        }
    }

    /// <summary>Order inside the sorting layer; higher draws on top.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The sorting layer's position in the runtime's list (-1: behind all listed layers).</summary>
    public int SortingLayerIndex
    {
        get
        {
            var layers = _layers ??= SortingLayers.Of(GameObject.Runtime);
            if (_layerVersion != layers.Version)
            {
                _layerIndex = layers.IndexOf(_sortingLayerName);
                _layerVersion = layers.Version;
            }
            return _layerIndex;
        }
    }

    /// <summary>The box the drawn shape covers in the world.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>False when there is nothing to draw (no sprite, no mesh, no points, empty text).</summary>
    public abstract bool HasContent { get; }

    private (bool Enabled, string Layer, int Order) _built;

    protected internal override void CaptureForReuse() => _built = (_enabled, _sortingLayerName, SortingOrder);

    protected internal override void ResetForReuse()
    {
        (_enabled, _sortingLayerName, SortingOrder) = _built;
        _layerVersion = -1;
        CreationOrder = GameObject.Runtime.NextCreationOrder();
    }

    protected internal override void OnEnableInternal() => RenderingSystem.Of(GameObject.Runtime).Add(this);
    protected internal override void OnDisableInternal() => RenderingSystem.Of(GameObject.Runtime).Remove(this);
}
