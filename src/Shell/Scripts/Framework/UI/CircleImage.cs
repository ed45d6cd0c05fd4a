using Engine.UI;

namespace Example2_2;

/// <summary>
/// An image drawn as a fan of triangles round the middle of its rectangle, radius half the width. The rim past the
/// fill share is black and a partly filled circle has a grey centre. Only points inside the rim hit.
/// </summary>
public class CircleImage : Image
{
    [SerializeField] internal int segementCount = 100;
    int circleVertexCount;
    [SerializeField] internal float fillPercent = 1f;
    List<UIVertex>? uIVerticesList;

    const float TwoPi = 6.2831855f;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        uIVerticesList = [];
        circleVertexCount = segementCount + 2;
        int meshVertexCount = (int)MathF.Round(fillPercent * segementCount + 2f, MidpointRounding.ToEven);
        vh.Clear();

        var rt = rectTransform;
        float w = rt.rect.width, h = rt.rect.height;
        var pivot = rt.pivot;
        var uv = GetOuterUV(overrideSprite);
        var centre = new Vector2(w * (0.5f - pivot.x), h * (0.5f - pivot.y));
        var centreUv = new Vector2((uv.x + uv.z) / 2f, (uv.y + uv.w) / 2f);
        Color32 tint = color;
        Color32 centreColour = tint;
        if (fillPercent < 1f)
        {
            byte g = (byte)(int)(fillPercent * 255f);
            centreColour = new Color32(g, g, g, 255);
        }
        vh.AddVert(GetUIVertex(centre, centreUv, centreColour));
        if (circleVertexCount - 1 < 1) return;

        float radius = w * 0.5f;
        float su = (uv.z - uv.x) / w, sv = (uv.w - uv.y) / h;
        float step = TwoPi / segementCount;
        float a = 0f;
        var black = new Color32(0, 0, 0, 255);
        for (int i = 0; i <= circleVertexCount - 2; i++)
        {
            float dx = radius * MathF.Cos(a), dy = radius * MathF.Sin(a);
            var v = GetUIVertex(new Vector2(centre.x + dx, centre.y + dy), new Vector2(centreUv.x + su * dx, centreUv.y + sv * dy),
                i < meshVertexCount - 1 ? tint : black);
            vh.AddVert(v);
            uIVerticesList.Add(v);
            a += step;
        }
        for (int k = 1; k <= circleVertexCount - 2; k++) vh.AddTriangle(k, 0, k + 1);
    }

    /// <summary>A vertex with only position (z 0), colour and first texture coordinate set.</summary>
    public static UIVertex GetUIVertex(Vector2 pos, Vector2 uvPos, Color32 color) => new()
    {
        position = new Vector3(pos.x, pos.y, 0),
        color = color,
        uv0 = uvPos,
    };

    /// <summary>True when the screen point lies inside the rim; a point that cannot be brought onto the rectangle misses.</summary>
    public override bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, screenPoint, eventCamera, out var local)
        && ClickPointIsVaild(local);

    /// <summary>Even-odd crossing count of a point in the widget's own space against the last built rim.</summary>
    public bool ClickPointIsVaild(Vector2 localPoint)
    {
        var rim = uIVerticesList;
        if (rim is null || rim.Count == 0) return false;
        int crossings = 0;
        int n = rim.Count;
        for (int j = 0; j < n; j++)
        {
            var p1 = rim[j].position;
            var p2 = rim[(j + 1) % n].position;
            if (!IsYInRange(localPoint.y, p1.y, p2.y)) continue;
            float k = (p2.y - p1.y) / (p2.x - p1.x);
            float xc = (localPoint.y - (p2.y - p2.x * k)) / k;
            if (xc >= localPoint.x) crossings++;
        }
        return crossings % 2 == 1;
    }

    static bool IsYInRange(float y, float y1, float y2) => MathF.Min(y1, y2) <= y && y <= MathF.Max(y1, y2);
}
