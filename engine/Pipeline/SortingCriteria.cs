namespace Engine.Pipeline;

/// <summary>How drawn renderers are ordered within their render queue.</summary>
public enum SortingCriteria
{
    None,

    /// <summary>Near to far, so hidden surfaces fail the depth test early.</summary>
    CommonOpaque,

    /// <summary>Far to near, so blending composes correctly.</summary>
    CommonTransparent,
}
