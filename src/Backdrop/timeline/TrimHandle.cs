namespace Backdrop.Timeline;

/// <summary>One of the trim's two handles on the timeline.</summary>
public enum TrimHandle { In, Out }
