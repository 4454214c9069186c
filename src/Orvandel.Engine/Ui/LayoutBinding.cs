namespace Orvandel.Engine;

/// <summary>
/// The look-ups behind the generated layout classes: a node by a name met once in its layout, anywhere below the
/// root, or by a path of direct children's names from an ancestor. Each is null where the object lacks the node
/// (a node left out of a layout that failed to build in part), so a screen shows what it has.
/// </summary>
public static class LayoutBinding
{
    public static GameObject? Find(GameObject? root, string name) => root?.Transform.FindDescendant(name)?.GameObject;

    public static GameObject? FindPath(GameObject? from, params string[] path)
    {
        var at = from?.Transform;
        foreach (var step in path)
        {
            if (at == null)
                return null;
            Transform? next = null;
            for (var i = 0; i < at.ChildCount; i++)
            {
                if (at.GetChild(i).GameObject.Name == step)
                {
                    next = at.GetChild(i);
                    break;
                }
            }

            at = next;
        }

        return at?.GameObject;
    }
}
