/*
 * Names image, fill, text anchor and direction choices; UILayoutLoader reads them ignoring letter
 * case.
 */
namespace Quorvel.Engine.UI;

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum LayoutDirection { Horizontal, Vertical }
