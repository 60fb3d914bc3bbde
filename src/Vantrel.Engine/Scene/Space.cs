/*
 * Chooses whether Transform moves and turns along world or own axes.
 */
namespace Vantrel.Engine.Scene;

public enum Space
{
    World = 0,
    Self = 1,
}
