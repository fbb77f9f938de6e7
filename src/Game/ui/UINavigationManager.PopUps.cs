using System.Collections;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// The navigator's pop-ups (stacked over the current screen; those asked for during a screen change wait for its
/// end), simple toasts above the screen, and the top bars the screens ask for.
/// </summary>
public partial class UINavigationManager
{
    /// <summary>The pop-up whose close is in progress.</summary>
    public NavPopUp? closingPopUp;
    /// <summary>The pop-up on top.</summary>
    public NavPopUp? currentPopUp;
    /// <summary>The pop-up that was current before the last change.</summary>
    public NavPopUp? previousPopUp;
    /// <summary>Pop-ups asked for while a screen change runs; the newest is shown first.</summary>
    public Stack<NavPopUp> waitingPopUps = new();
    /// <summary>Pop-ups covered by the current one; the top is the next to be revealed.</summary>
    public Stack<NavPopUp> stackedPopUps = new();
    public List<NavTopBar> activeTopBars = new();
    public List<NavToast> activeToasts = new();

    private Action<NavPopUp>? _onPopUpSetUp, _onPopUpPreShow, _onPopUpPostShow, _onPopUpPreHide, _onPopUpPostHide;

    private void InitPopUpSteps()
    {
        _onPopUpSetUp = OnPopUpSetUp;
        _onPopUpPreShow = OnPopUpPreShow;
        _onPopUpPostShow = OnPopUpPostShow;
        _onPopUpPreHide = OnPopUpPreHide;
        _onPopUpPostHide = OnPopUpPostHide;
    }

    /// <summary>True while a screen change runs (pop-ups asked for now wait for its end).</summary>
    public bool IsChangingScreen => _nextScreenToShow != null;

    // ---- pop-ups -----------------------------------------------------------------------------------------

    /// <summary>Shows (or queues) the pop-up of type <typeparamref name="T"/>; returns it, or none when it can't be had.</summary>
    public T? ShowPopUp<T>() where T : NavPopUp
    {
        var popUp = GetPopUp<T>();
        if (popUp != null) _ShowPopUp(popUp);
        return popUp;
    }

    public void ShowPopUp(NavPopUp popUp) => _ShowPopUp(popUp);

    public void _ShowPopUp(NavPopUp popUp)
    {
        if (popUp is null || popUp.IsDestroyed) return;
        if (_nextScreenToShow != null)
        {
            if (!waitingPopUps.Contains(popUp)) waitingPopUps.Push(popUp);
            return;
        }
        if (popUp.IsShowed()) return;
        internal_userInputEnabled--;
        CheckUserInput();
        popUp.ConfigurePopUp(_onPopUpSetUp);
    }

    private void OnPopUpSetUp(NavPopUp popUp)
    {
        if (currentPopUp != null) stackedPopUps.Push(currentPopUp);
        if (popUp.inSequence != null) popUp.inSequence.PlaySequence();
        else popUp.defaultSequences?.PlayInSequence();
        foreach (var child in popUp.childSequences) if (child != null && !child.IsDestroyed) child.PlaySequence();
        previousPopUp = currentPopUp;
        currentPopUp = popUp;
        popUp.Transform.SetAsLastSibling();
        popUp.ConfigurePreShow(_onPopUpPreShow);
    }

    private void OnPopUpPreShow(NavPopUp popUp)
    {
        EnablePanel(popUp);
        if (currentPopUp != null) currentPopUp.navPanelState = NavPanel.NavPanelState.Showed;
        if (previousPopUp != null) previousPopUp.navPanelState = NavPanel.NavPanelState.HasPopUpOnTop;
        if (currentScreen != null) currentScreen.navPanelState = NavPanel.NavPanelState.HasPopUpOnTop;
        foreach (var bar in activeTopBars) bar.navPanelState = NavPanel.NavPanelState.HasPopUpOnTop;
        if (IsActiveAndEnabled) StartRoutine(PopUpShownNextFrame(popUp));
        else FinishPopUpShow(popUp);
    }

    private IEnumerator PopUpShownNextFrame(NavPopUp popUp)
    {
        yield return null;
        FinishPopUpShow(popUp);
    }

    private void FinishPopUpShow(NavPopUp popUp)
    {
        popUp.ConfigurePostShow(_onPopUpPostShow);
        Raise(PopUpShowed, popUp);
    }

    private void OnPopUpPostShow(NavPopUp popUp)
    {
        internal_userInputEnabled++;
        CheckUserInput();
    }

    /// <summary>Shows the pop-up asked for last during a screen change, if any (one per call).</summary>
    public void ShowWaitingPopUp()
    {
        if (waitingPopUps.Count == 0) return;
        _ShowPopUp(waitingPopUps.Pop());
    }

    /// <summary>Closes the current pop-up, if there is one.</summary>
    public void CloseLastPopUp() => _CloseCurrentPopUp();

    public void _CloseCurrentPopUp()
    {
        if (currentPopUp is null || closingPopUp != null) return;
        var popUp = currentPopUp;
        closingPopUp = popUp;
        if (popUp.outSequence != null) popUp.outSequence.PlaySequence();
        else popUp.defaultSequences?.PlayOutSequence();
        popUp.PauseAllChildSequences();
        popUp.ConfigurePreHide(_onPopUpPreHide);
    }

    private void OnPopUpPreHide(NavPopUp popUp)
    {
        previousPopUp = currentPopUp;
        currentPopUp = stackedPopUps.Count > 0 ? stackedPopUps.Pop() : null;
        if (currentScreen != null) currentScreen.navPanelState = NavPanel.NavPanelState.Showed;
        foreach (var bar in activeTopBars) bar.navPanelState = NavPanel.NavPanelState.Showed;
        closingPopUp = null;
        Raise(PopUpHidden, popUp);
        popUp.ConfigurePostHide(_onPopUpPostHide);
    }

    private void OnPopUpPostHide(NavPopUp popUp) => DisablePanel(popUp, true);

    /// <summary>Takes a pop-up out of the waiting queue, off the display or out of the covered stack.</summary>
    public void ForceUnstackPopUp(NavPopUp? popUp)
    {
        if (popUp is null) return;
        if (waitingPopUps.Contains(popUp)) DeleteMid(waitingPopUps, popUp);
        if (popUp == currentPopUp)
        {
            _CloseCurrentPopUp();
            return;
        }
        if (popUp == previousPopUp)
        {
            if (stackedPopUps.Count > 0 && stackedPopUps.Peek() == popUp) stackedPopUps.Pop();
            previousPopUp = stackedPopUps.Count > 0 ? stackedPopUps.Peek() : null;
        }
        else
        {
            if (stackedPopUps.Count == 0) return;
            DeleteMid(stackedPopUps, popUp);
        }
        popUp.ConfigurePreHide(null);
        DisablePanel(popUp, true);
    }

    public void ForceUnstackPopUp<T>() where T : NavPopUp
    {
        foreach (var p in popUps)
            if (p != null && !p.IsDestroyed && p.GetType() == typeof(T))
            {
                ForceUnstackPopUp(GetPopUp<T>());
                return;
            }
    }

    /// <summary>Force-removes every registered pop-up, in registry order.</summary>
    public void ForceUnstackAllPopups()
    {
        foreach (var p in popUps.ToArray()) if (p != null && !p.IsDestroyed) ForceUnstackPopUp(p);
    }

    // ---- toasts ------------------------------------------------------------------------------------------

    public T? ShowToast<T>() where T : NavToast
    {
        var toast = GetToast<T>();
        if (toast != null) _ShowToast(toast);
        return toast;
    }

    /// <summary>Shows the given toast, as the typed form does.</summary>
    public void ShowToast(NavToast toast) => _ShowToast(toast);

    public void _ShowToast(NavToast toast)
    {
        if (toast is null || toast.IsDestroyed) return;
        if (toast.IsShowed())
        {
            toast.StartTimeToClose();
            return;
        }
        activeToasts.Add(toast);
        if (PanelParent is { } parent && toast.Transform.Parent != parent) toast.Transform.SetParent(parent, true);
        int highest = 0;
        foreach (var t in activeToasts) highest = Math.Max(highest, t.Transform.GetSiblingIndex());
        toast.Transform.SetSiblingIndex(highest + 1);
        toast.ConfigurePreShow();
        EnablePanel(toast);
        if (IsActiveAndEnabled) StartRoutine(ToastShownNextFrame(toast));
        else FinishToastShow(toast);
    }

    private IEnumerator ToastShownNextFrame(NavToast toast)
    {
        yield return null;
        FinishToastShow(toast);
    }

    private void FinishToastShow(NavToast toast)
    {
        if (!activeToasts.Contains(toast)) return; // closed within the frame
        toast.ConfigurePostShow();
        Raise(ToastShowed, toast);
    }

    public void CloseToast(NavToast toast) => _CloseToasts(toast);

    public void _CloseToasts(NavToast toast)
    {
        if (toast is null) return;
        toast.ClearRestoreCanvasState();
        toast.ConfigurePreHide();
        DisablePanel(toast, true);
        activeToasts.Remove(toast);
        Raise(ToastHidden, toast);
    }

    public void CloseAllToasts()
    {
        foreach (var t in activeToasts.ToArray()) CloseToast(t);
    }

    // ---- top bars ----------------------------------------------------------------------------------------

    public void _ShowTopBar(NavTopBar bar)
    {
        if (bar.IsShowed()) return;
        activeTopBars.Add(bar);
        if (currentScreen != null) bar.Transform.SetSiblingIndex(currentScreen.Transform.GetSiblingIndex() + 1);
        bar.ConfigurePreShow();
        EnablePanel(bar);
        bar.ConfigurePostShow();
        Raise(TobBarShowed, bar);
    }

    public void _CloseTopBar(NavTopBar bar)
    {
        bar.ConfigurePreHide();
        DisablePanel(bar, true);
        activeTopBars.Remove(bar);
        Raise(TobBarHidden, bar);
    }

    /// <summary>Closes every active top bar that is not, as its registered instance, in <paramref name="keep"/>.</summary>
    public void CloseAllTopBarsExcept(NavTopBar?[]? keep)
    {
        if (activeTopBars.Count == 0) return;
        if (keep is null || keep.Length == 0)
        {
            foreach (var bar in activeTopBars.ToArray()) _CloseTopBar(bar);
            return;
        }
        var kept = new List<NavTopBar>();
        foreach (var k in keep) if (GetOrAddTopBars(k) is { } r) kept.Add(r);
        foreach (var bar in activeTopBars.ToArray())
            if (!kept.Contains(bar)) _CloseTopBar(bar);
    }
}
