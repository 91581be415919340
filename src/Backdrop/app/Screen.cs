using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;

namespace Backdrop.App;

/// <summary>One screen the switcher reaches: its tab title and icon, and the builder that assembles its scene.</summary>
public sealed record Screen(string Title, Icon Icon, Action<Scene, AppShell> Build);
