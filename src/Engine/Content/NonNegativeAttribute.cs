namespace Isola.Engine;

/// <summary>A number field that content may not set below zero (a cost, a duration): such a value is refused at load.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonNegativeAttribute : Attribute;
