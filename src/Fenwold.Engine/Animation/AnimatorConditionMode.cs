/*
 * Tests a condition makes on a stored float; both threshold comparisons are strict.
 */
namespace Fenwold.Engine.Animation;

public enum AnimatorConditionMode { If, IfNot, Greater, Less }
