/*
 * Tracks the selected toggle in m_toggle; each MyToggle adds itself to the list at its start and
 * writes itself here when switched on, while NextToggle and PrevToggle select through the same
 * setter.
 */
using Engine;
using Engine.UI;

/// <summary>Keeps one of its toggles selected and steps through them (bound to scene events).</summary>
public class MyToggleGroup : Behaviour
{
    public bool autoSelect;
    public List<Toggle> toggles = new();
    public Toggle? m_toggle;
    public bool allowUncheck = true;
    public bool changing;

    /// <summary>The selected toggle; writing selects: the old one off, the new one on.</summary>
    public Toggle? toggle
    {
        get => m_toggle;
        set
        {
            // Restored, not cleared: switching a MyToggle on re-enters this setter, and the flag
            // must stay set until the outer write ends, or the toggle going off would switch
            // itself on again.
            var wasChanging = changing;
            changing = true;
            try
            {
                if (value != m_toggle)
                {
                    if (m_toggle != null) m_toggle.IsOn = false;
                    if (value != null) value.IsOn = true;
                    m_toggle = value;
                }
            }
            finally
            {
                changing = wasChanging;
            }
        }
    }

    public void NextToggle()
    {
        toggles.RemoveAll(t => t == null || t.IsDestroyed);
        if (toggles.Count == 0) return;
        var at = m_toggle == null ? -1 : toggles.IndexOf(m_toggle);
        // With none selected, -1 gives index 0; of three, index 2 wraps to 0.
        toggle = toggles[(at + 1) % toggles.Count];
    }

    public void PrevToggle()
    {
        toggles.RemoveAll(t => t == null || t.IsDestroyed);
        if (toggles.Count == 0) return;
        var at = m_toggle == null ? -1 : toggles.IndexOf(m_toggle);
        toggle = toggles[at <= 0 ? toggles.Count - 1 : at - 1];
    }
}
