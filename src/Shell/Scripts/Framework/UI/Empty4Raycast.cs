using Engine.UI;

/// <summary>Draws nothing but still takes pointer raycasts over its rectangle: an invisible hit area.</summary>
public class Empty4Raycast : MaskableGraphic
{
    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
}
