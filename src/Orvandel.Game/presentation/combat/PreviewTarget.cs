namespace ZorvClient;

/// <summary>A rendered combatant a preview can mark as one its ability would hit.</summary>
public interface IPreviewTarget
{
    /// <summary>Marks it, with the bonus look when the ability's damage type beats the target's.</summary>
    void Highlight(bool useBonus);

    void Unhighlight();
}
