using System.Collections;
using System.Runtime.ExceptionServices;

namespace Util;

public static class RoutineExtensions
{
    /// <summary>A routine that ends with a typed result (the first value of type T it yields) or an error.</summary>
    public class ValueRoutine<T>
    {
        public T returnVal = default!;
        public Exception? e;
        public Routine? routine;

        /// <summary>The result; rethrows the wrapped routine's error. Before the end it is the default of T.</summary>
        public T Value
        {
            get
            {
                if (e != null) ExceptionDispatchInfo.Capture(e).Throw();
                return returnVal;
            }
        }

        public IEnumerator InternalRoutine(IEnumerator routine)
        {
            while (true)
            {
                bool more;
                try
                {
                    more = routine.MoveNext();
                }
                catch (Exception ex)
                {
                    e = ex;
                    more = false;
                }
                if (!more) yield break;
                object? yielded = routine.Current;
                if (yielded != null && yielded.GetType() == typeof(T))
                {
                    returnVal = (T)yielded;
                    yield break;
                }
                yield return yielded;
            }
        }
    }

    public static ValueRoutine<T> StartValueRoutine<T>(this Component obj, IEnumerator routine)
    {
        var value = new ValueRoutine<T>();
        value.routine = obj.StartCoroutine(value.InternalRoutine(routine));
        return value;
    }
}
