namespace Backdrop.Matting;

/// <summary>Where getting the matting network stands: not asked for, on its way, there, or not to be had.</summary>
public enum MattingModelState { Idle, Loading, Ready, Missing }
