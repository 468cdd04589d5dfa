namespace Quibbet.Engine.Rendering;

/// <summary>
/// Base of the components that draw their object in the world. While enabled on an active object a
/// renderer is drawn by every camera that sees its object's layer, on its <see cref="sortingLayerName"/>
/// at its <see cref="sortingOrder"/>; within the same layer and order, farther objects (larger z) first.
/// </summary>
[Presentation]
public abstract class Renderer : Behaviour, IDrawSource
{
    /// <summary>Sorting layer by name (see <see cref="SortingLayer"/>).</summary>
    public string sortingLayerName = SortingLayer.Default;

    /// <summary>Order within the sorting layer: higher is drawn later, over lower.</summary>
    public int sortingOrder;

    /// <summary>The material shared with other renderers; null draws with the plain sprite shader.</summary>
    public Material? sharedMaterial;

    private Material? _ownMaterial;
    private string? _layerNameSeen;
    private int _layerValue;

    /// <summary>
    /// This renderer's own material: on first use a copy of <see cref="sharedMaterial"/> (or of a plain
    /// sprite material) is made and used from then on, so changing it changes only this renderer.
    /// </summary>
    public Material material
    {
        get
        {
            if (_ownMaterial is null || !ReferenceEquals(_ownMaterial, sharedMaterial))
            {
                _ownMaterial = sharedMaterial is null ? new Material(Shader.spritesDefault) : new Material(sharedMaterial);
                sharedMaterial = _ownMaterial;
            }

            return _ownMaterial;
        }
        set => sharedMaterial = _ownMaterial = value;
    }

    /// <summary>The sorting layer's value (its place from the back).</summary>
    public int sortingLayerValue
    {
        get
        {
            if (!ReferenceEquals(_layerNameSeen, sortingLayerName))
            {
                _layerValue = SortingLayer.GetLayerValueFromName(sortingLayerName);
                _layerNameSeen = sortingLayerName;
            }

            return _layerValue;
        }
    }

    int IDrawSource.drawLayer => gameObject.layer;

    /// <summary>Adds this frame's commands for <paramref name="camera"/>.</summary>
    public abstract void Draw(DrawList list, Camera camera);

    protected override void OnEnable() => RenderSystem.current.AddSource(this);

    protected override void OnDisable() => RenderSystem.current.RemoveSource(this);
}
