namespace Handhold.Engine.UI;

/// <summary>The pointer came onto the menu element of this component's object (only while the pointer is free).</summary>
public interface IPointerEnter { void OnPointerEnter(); }

/// <summary>The pointer left the menu element of this component's object, or the element went away under it.</summary>
public interface IPointerExit { void OnPointerExit(); }

/// <summary>A move of the current selection: up, down, left or right on the screen.</summary>
public enum MoveDirection { Up, Down, Left, Right }
