namespace BeatDeck.Engine.Ui;

/// <summary>Walks scenes in draw order.</summary>
internal static class UiWalker
{
    /// <summary>The scene's roots, stably sorted by their canvas sort order, into <paramref name="buffer"/>.</summary>
    public static int SortedRoots(Scene scene, ref SceneObject[] buffer)
    {
        var roots = scene.RootObjects;
        int n = roots.Count;
        if (buffer.Length < n) buffer = new SceneObject[Math.Max(n, buffer.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            var o = roots[i];
            int key = SortOrderOf(o);
            int j = i - 1;
            while (j >= 0 && SortOrderOf(buffer[j]) > key)
            {
                buffer[j + 1] = buffer[j];
                j--;
            }
            buffer[j + 1] = o;
        }
        return n;
    }

    internal static int SortOrderOf(SceneObject o) => o.GetComponent<Canvas>()?.SortOrder ?? 0;
}
