namespace FSMHelper;

/// <summary>Composite kind of a state: one active child (OR) or all children active together (AND).</summary>
public enum FSMStateType
{
    Type_OR = 0,
    Type_AND = 1,
}
