namespace Engine.Ui;

/// <summary>Loads one file of an interface package and says how the toolkit lets go of it.</summary>
public delegate object? UiLoadResource(string name, string extension, Type type, out UiDestroyMethod destroyMethod);
