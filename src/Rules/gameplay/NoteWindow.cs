namespace Riffmarch.Rules.Gameplay;

/// <summary>The range of items (notes or beats) from spawn to destroy depth; the scan starts at the first on screen.</summary>
public struct NoteWindow
{
    public int First;
    public int Last;

    public void Refresh<T>(IReadOnlyList<T> items, Func<T, float> timeOf, float now, float spawnToHit, float hitToDestroy)
    {
        for (int a = First; a < items.Count; a++)
        {
            float t = timeOf(items[a]);
            if (now > t + hitToDestroy) First = a + 1;
            if (now < t - spawnToHit) break;
            if (now <= t + hitToDestroy) Last = a;
        }
    }
}
