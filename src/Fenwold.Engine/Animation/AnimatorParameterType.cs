/*
 * Parameter kinds, each stored as a float; taken transitions zero their triggers.
 */
namespace Fenwold.Engine.Animation;

public enum AnimatorParameterType { Float, Bool, Trigger }
