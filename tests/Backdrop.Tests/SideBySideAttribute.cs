namespace Backdrop.Tests;

/// <summary>
/// The class's tests share nothing but what they read (no class fixture, no static state, each its own folder), so
/// each may run beside the others instead of after them; see <see cref="SideBySideFramework"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class SideBySideAttribute : Attribute;
