using Kestrel.Engine;

namespace Kestrel.App;

/// <summary>
/// The gallery's pages: one shows at a time; Page Down and Page Up step through them. A page is built the
/// first time it is shown. The App's <c>--page</c> picks the first one.
/// </summary>
public sealed class GalleryPager : Component
{
    /// <summary>The pages in order: their names and how each builds its root object.</summary>
    public static readonly (string name, Func<SceneObject> build)[] Pages =
    {
        ("ui", () => GalleryScene.BuildElementsPage()),
        ("facade", () => FacadePage.Build()),
        ("motion", () => MotionPage.Build()),
        ("effects", () => EffectsPage.Build()),
        ("widgets", () => WidgetsPage.Build()),
    };

    public static IEnumerable<string> Names => Pages.Select(p => p.name);

    readonly SceneObject?[] m_Built = new SceneObject?[Pages.Length];
    int m_Current = -1;

    /// <summary>The page showing.</summary>
    public string current => m_Current < 0 ? "" : Pages[m_Current].name;

    public void Show(string name)
    {
        int i = Array.FindIndex(Pages, p => p.name == name);
        if (i < 0)
        {
            Log.Warning($"the gallery has no page '{name}' (pages: {string.Join(", ", Names)}); showing '{Pages[0].name}'");
            i = 0;
        }
        Show(i);
    }

    void Show(int index)
    {
        if (index == m_Current) return;
        if (m_Current >= 0 && IsAlive(m_Built[m_Current])) m_Built[m_Current]!.SetActive(false);
        m_Current = index;
        if (!IsAlive(m_Built[index])) m_Built[index] = Pages[index].build();
        m_Built[index]!.SetActive(true);
        Log.Info($"gallery page '{Pages[index].name}' ({index + 1} of {Pages.Length}; Page Up and Page Down switch)");
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.PageDown)) Show((m_Current + 1) % Pages.Length);
        else if (Input.GetKeyDown(KeyCode.PageUp)) Show((m_Current + Pages.Length - 1) % Pages.Length);
    }
}
