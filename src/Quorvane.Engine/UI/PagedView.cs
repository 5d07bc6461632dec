using System.Numerics;
using Quorvane.Engine.Core;

namespace Quorvane.Engine.UI;

/// <summary>
/// A horizontally paged view: each direct child is a page, numbered from 1. One page shows at a
/// time; a swipe of more than a fifth of the width turns the page. Showing and hiding a page raise
/// <see cref="PageShown"/> and <see cref="PageHidden"/> with its number.
/// </summary>
public sealed class PagedView : Component, IPointerHandler
{
    private float _dragX;

    public int CurrentPage { get; private set; } = 1;

    public int PageCount => Transform.ChildCount;

    public event Action<int>? PageShown;

    public event Action<int>? PageHidden;

    public void GoToPage(int page)
    {
        if (PageCount == 0)
        {
            return;
        }

        page = Math.Clamp(page, 1, PageCount);
        if (page == CurrentPage)
        {
            ShowOnly(page);
            return;
        }

        var old = CurrentPage;
        CurrentPage = page;
        ShowOnly(page);
        PageHidden?.Invoke(old);
        PageShown?.Invoke(page);
    }

    public void NextPage() => GoToPage(CurrentPage + 1);

    public void PreviousPage() => GoToPage(CurrentPage - 1);

    protected override void OnFirstFrame()
    {
        ShowOnly(CurrentPage);
        PageShown?.Invoke(CurrentPage);
    }

    void IPointerHandler.OnPress(Vector2 position) => _dragX = 0;

    void IPointerHandler.OnDragMove(Vector2 position, Vector2 delta) => _dragX += delta.X;

    void IPointerHandler.OnRelease(Vector2 position, bool overSelf)
    {
        var width = SceneObject.Find<LayoutRect>()?.GetScreenRect().Width ?? Runtime.Screen.Width;
        if (_dragX < -width / 5f)
        {
            NextPage();
        }
        else if (_dragX > width / 5f)
        {
            PreviousPage();
        }

        _dragX = 0;
    }

    private void ShowOnly(int page)
    {
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            Transform.ChildAt(i).SceneObject.Active = i + 1 == page;
        }
    }
}
