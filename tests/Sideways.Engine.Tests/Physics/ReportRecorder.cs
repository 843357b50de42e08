/*
 * Turns the callbacks its object receives into plain lists in order of arrival, trigger reports as
 * "enter " or "leave " plus the other object's name, so a test can compare whole sequences and
 * clear them between phases.
 */
using System.Numerics;
using Sideways.Engine.Scene;

namespace Sideways.Engine.Tests.Physics;

/// <summary>Collects the contact and trigger reports its object receives.</summary>
internal sealed class ReportRecorder : Component
{
    public readonly List<(string Other, Vector3[] Points, Vector3 RelativeVelocity)> Contacts = new();
    public readonly List<string> Triggers = new();

    /// <summary>
    /// ToArray gives the entry its own array of points, so it can be read after the callback has
    /// returned.
    /// </summary>
    protected internal override void OnContact(in ContactReport contact) =>
        Contacts.Add((contact.Other.Name, contact.Points.ToArray(), contact.RelativeVelocity));

    protected internal override void OnTriggerEnter(GameObject other) => Triggers.Add("enter " + other.Name);

    protected internal override void OnTriggerLeave(GameObject other) => Triggers.Add("leave " + other.Name);
}
