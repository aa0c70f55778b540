using Mortival.Engine;

namespace Mortival.Game;

/// <summary>Collects the background's spawn slots "Slot01", "Slot02", … at creation, stopping at the first
/// missing number.</summary>
public class QXBackgroundHandler : Component
{
    public readonly List<Transform> m_slots = new();

    protected override void OnCreate()
    {
        for (var n = 1; ; n++)
        {
            var slot = QXHelper.FindChildRecursive(SceneObject, SlotName(n))?.Transform;
            if (slot == null)
                break;
            m_slots.Add(slot);
        }
        Log.Info($"[QXBackgroundHandler] {m_slots.Count} slots");
    }

    /// <summary>"Slot{0}" with at least two digits: Slot01 … Slot99, Slot100.</summary>
    public static string SlotName(int n) => "Slot" + n.ToString("00", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The slot at <paramref name="index"/> (0 is Slot01), or null.</summary>
    public Transform? GetSlotByIndex(int index) => index >= 0 && index < m_slots.Count ? m_slots[index] : null;

    /// <summary>The first slot whose object name equals <paramref name="slotName"/>, or null.</summary>
    public Transform? GetSlotByName(string slotName)
    {
        foreach (var s in m_slots)
            if (string.Equals(s.SceneObject.Name, slotName, StringComparison.Ordinal))
                return s;
        return null;
    }
}
