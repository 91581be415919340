namespace Backdrop.Platform.Runtime;

/// <summary>
/// A field value that a template copy must not share with its original, such as a control's event whose
/// bindings point at components inside the template: the copy gets its own value, pointed at the copies.
/// </summary>
public interface ICopiedWithTemplate
{
    /// <summary>A fresh value for the copy; <paramref name="remap"/> turns an original object into its copy, or returns it unchanged.</summary>
    object CopyForTemplate(Func<object, object> remap);
}
