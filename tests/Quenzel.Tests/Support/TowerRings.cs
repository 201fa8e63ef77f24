using Quenzel.Tower;

namespace Quenzel.Tests.Support;

internal static class TowerRings
{
    /// <summary>The rings under the tower container, top first (broken shells included until they go).</summary>
    public static List<Figure> Of(RoadBuilder builder)
    {
        var list = new List<Figure>();
        var core = builder.m_objCore!.Transform;
        for (int i = 0; i < core.ChildCount; i++)
            if (core.GetChild(i).GameObject.GetComponent<Figure>() is { } f) list.Add(f);
        return list;
    }
}
